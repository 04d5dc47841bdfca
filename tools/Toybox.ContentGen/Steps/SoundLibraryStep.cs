using System.Text;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>data/sound_library.json: folder keys ("sfx/") to the clip names in them, for every
/// clip the audio steps wrote.</summary>
internal sealed class SoundLibraryStep : IContentStep
{
    public string Name => "soundlibrary";

    public void Run(ContentContext context)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"folders\": {\n");
        var firstFolder = true;
        foreach (var (folder, clips) in context.SoundFolders)
        {
            sb.Append(firstFolder ? "    " : ",\n    ").Append(Fmt.Str(folder)).Append(": [");
            for (var i = 0; i < clips.Count; i++)
            {
                sb.Append(i == 0 ? string.Empty : ", ").Append(Fmt.Str(clips[i]));
            }

            sb.Append(']');
            firstFolder = false;
        }

        sb.Append("\n  }\n}\n");
        context.WriteText("data/sound_library.json", sb.ToString());
    }
}
