using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

internal sealed class SoundLibraryStep : IContentStep
{
    public string Name => "soundlibrary";

    public void Run(ContentContext context)
    {
    }
}
