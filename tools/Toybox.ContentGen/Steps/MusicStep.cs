using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

internal sealed class MusicStep : IContentStep
{
    public string Name => "music";

    public void Run(ContentContext context)
    {
    }
}
