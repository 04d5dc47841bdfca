namespace Toybox.ContentGen.Pipeline;

/// <summary>One kind of content (fonts, letters, music, ...). Steps run in a fixed order and
/// may read what earlier steps recorded in the context (the contact sheet reads every sprite).</summary>
internal interface IContentStep
{
    string Name { get; }

    void Run(ContentContext context);
}
