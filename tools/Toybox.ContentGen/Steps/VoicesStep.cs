using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

internal sealed class VoicesStep : IContentStep
{
    public string Name => "voices";

    public void Run(ContentContext context)
    {
    }
}
