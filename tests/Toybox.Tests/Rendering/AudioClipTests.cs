using System.IO;
using Toybox.Engine;

namespace Toybox.Tests.Rendering;

public sealed class AudioClipTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_at_once_and_decodes_the_same_samples_on_first_use()
    {
        var path = Path.Combine(ContentLibrary.FindRoot()!, "audio", "sfx", "card_flip.wav");
        var eager = AudioClip.FromWavFile(path);
        var deferred = AudioClip.FromWavFileDeferred(path);

        Assert.False(deferred.IsDecoded);
        Assert.Equal(eager.length, deferred.length);
        Assert.Equal((eager.channels, eager.frequency, eager.samples), (deferred.channels, deferred.frequency, deferred.samples));
        Assert.False(deferred.IsDecoded, "asking for the length does not decode");
        Assert.Equal(eager.Data, deferred.Data);
        Assert.True(deferred.IsDecoded);
    }

    [Fact]
    public void A_file_that_is_not_a_wav_is_refused_with_its_name()
    {
        var path = Path.Combine(Path.GetTempPath(), "toybox-not-a-wav.wav");
        File.WriteAllText(path, "hello");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFileDeferred(path));
            Assert.Contains(path, e.Message, System.StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
