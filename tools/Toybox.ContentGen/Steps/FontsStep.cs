using System;
using System.IO;
using System.Text;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>Bundles the two OFL fonts from their Debian packages, each with its licence.</summary>
internal sealed class FontsStep : IContentStep
{
    public const string AndikaDir = "/usr/share/fonts/truetype/andika";
    public const string QuicksandDir = "/usr/share/fonts/truetype/quicksand";

    /// <summary>
    /// Full paths of the installed files, not of the copies in the output, so other steps can load
    /// them whether or not this one has run.
    /// </summary>
    public static readonly string AndikaBold = Path.Combine(AndikaDir, "Andika-Bold.ttf");
    public static readonly string QuicksandBold = Path.Combine(QuicksandDir, "Quicksand-Bold.ttf");

    public string Name => "fonts";

    public void Run(ContentContext context)
    {
        Copy(context, AndikaDir, "Andika-Regular.ttf");
        Copy(context, AndikaDir, "Andika-Bold.ttf");
        Copy(context, QuicksandDir, "Quicksand-Regular.ttf");
        Copy(context, QuicksandDir, "Quicksand-Medium.ttf");
        Copy(context, QuicksandDir, "Quicksand-Bold.ttf");

        var andikaCopyright = Read("/usr/share/doc/fonts-sil-andika/copyright");
        var quicksandCopyright = Read("/usr/share/doc/fonts-quicksand/copyright");
        context.WriteText("fonts/Andika-COPYRIGHT.txt", andikaCopyright);
        context.WriteText("fonts/Quicksand-COPYRIGHT.txt", quicksandCopyright);
        // Neither package ships OFL.txt on its own; the licence text is the OFL stanza of the
        // Debian copyright file, unwrapped from its indentation.
        context.WriteText("fonts/OFL.txt", ExtractLicence(quicksandCopyright, "OFL-1.1"));
    }

    private static void Copy(ContentContext context, string dir, string file)
    {
        var source = Path.Combine(dir, file);
        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"{source} is missing: run tools/Toybox.ContentGen/install-deps.sh", source);
        }

        context.WriteBytes("fonts/" + file, File.ReadAllBytes(source));
    }

    private static string Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{path} is missing: run tools/Toybox.ContentGen/install-deps.sh", path);
        }

        return File.ReadAllText(path);
    }

    /// <summary>
    /// Copies the indented lines below the matching "License:" line, up to the first line without a
    /// leading space. In this format a line holding only " ." stands for a blank one, so " ."
    /// becomes an empty line and " Text" becomes "Text".
    /// </summary>
    private static string ExtractLicence(string copyright, string licence)
    {
        var lines = copyright.Split('\n');
        var sb = new StringBuilder();
        var inside = false;
        foreach (var line in lines)
        {
            if (!inside)
            {
                // The length check demands that nothing but white space follows the name:
                // "License: OFL-1.1 " matches, while "License: OFL-1.1-RFN" does not.
                if (line.StartsWith("License: " + licence, StringComparison.Ordinal) && line.Trim().Length == ("License: " + licence).Length)
                {
                    inside = true;
                    // The title comes from the code, so it would have to change along with the
                    // licence name passed in.
                    sb.Append("SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007\n\n");
                }

                continue;
            }

            if (line.Length == 0 || !line.StartsWith(' '))
            {
                break;
            }

            // Removes just the one space that marks a continuation line; deeper indentation in the
            // licence is kept.
            var text = line[1..];
            sb.Append(text == "." ? string.Empty : text).Append('\n');
        }

        // Still false only when no header matched; throwing here prevents an empty licence file
        // from being written.
        if (!inside)
        {
            throw new InvalidOperationException($"no '{licence}' licence text in the copyright file");
        }

        return sb.ToString();
    }
}
