using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

internal sealed class SfxStep : IContentStep
{
    public string Name => "sfx";

    public void Run(ContentContext context)
    {
    }
}
