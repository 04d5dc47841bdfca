using System;
using System.IO;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The snack friends' voices under "voices/&lt;friend&gt;/snacks/&lt;snack&gt;": each friend
/// greets every snack ("Yummy, an apple!") in a voice of its own, in every language of
/// tools/Toybox.ContentGen/languages/, spoken by espeak-ng.</summary>
internal sealed class SnackVoicesStep : IContentStep
{
    // Low and slow for the lion, high and bright for the pony, soft and round for the panda,
    // very high and quick for the chicken: a child tells them apart without seeing them, in any language.
    private static readonly Speaker[] Friends =
    [
        new("lion", "m3", 125, 28),
        new("pony", "f2", 140, 78),
        new("panda", "m1", 115, 50),
        new("chicken", "f4", 160, 95),
    ];

    public string Name => "snackvoices";

    public void Run(ContentContext context)
    {
        var temp = Path.Combine(Path.GetTempPath(), "toybox-snack-voices-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var lines in VoiceLines.ReadAll(context.RepoRoot))
            {
                foreach (var friend in Friends)
                {
                    var args = friend.Args(lines);
                    foreach (var name in SnacksStep.Names)
                    {
                        VoicesStep.Speak(context, temp, lines.Snacks[name], $"voices/{friend.Role}/snacks/{name}", lines, args);
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }
}
