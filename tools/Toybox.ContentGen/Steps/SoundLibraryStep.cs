using System.Collections.Generic;
using System.Text;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>data/sound_library.json: folder keys ("sfx/") to the clip names in them, for every
/// clip the audio steps wrote; then, for each language other than the base one, the clips it says
/// in its own words (under audio/languages/&lt;code&gt;/).</summary>
internal sealed class SoundLibraryStep : IContentStep
{
    public string Name => "soundlibrary";

    public void Run(ContentContext context)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"folders\": {\n");
        Folders(sb, context.SoundFolders, "    ");
        sb.Append("\n  }");
        if (context.LanguageSoundFolders.Count > 0)
        {
            sb.Append(",\n  \"languages\": {\n");
            var firstLanguage = true;
            foreach (var (language, folders) in context.LanguageSoundFolders)
            {
                sb.Append(firstLanguage ? "    " : ",\n    ").Append(Fmt.Str(language)).Append(": {\n");
                Folders(sb, folders, "      ");
                sb.Append("\n    }");
                firstLanguage = false;
            }

            sb.Append("\n  }");
        }

        sb.Append("\n}\n");
        context.WriteText("data/sound_library.json", sb.ToString());
    }

    private static void Folders(StringBuilder sb, SortedDictionary<string, List<string>> folders, string indent)
    {
        var firstFolder = true;
        foreach (var (folder, clips) in folders)
        {
            sb.Append(firstFolder ? indent : ",\n" + indent).Append(Fmt.Str(folder)).Append(": [");
            for (var i = 0; i < clips.Count; i++)
            {
                sb.Append(i == 0 ? string.Empty : ", ").Append(Fmt.Str(clips[i]));
            }

            sb.Append(']');
            firstFolder = false;
        }
    }
}
