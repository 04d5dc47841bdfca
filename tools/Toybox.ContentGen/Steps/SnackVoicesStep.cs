using System;
using System.IO;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The snack friends' voices under "voices/&lt;friend&gt;/snacks/&lt;snack&gt;": each friend
/// greets every snack ("Yummy, an apple!") in a voice of its own, spoken by espeak-ng.</summary>
internal sealed class SnackVoicesStep : IContentStep
{
    // Low and slow for the lion, high and bright for the pony, soft and round for the panda,
    // very high and quick for the chicken: a child tells them apart without seeing them.
    private static readonly (string Friend, string[] Args)[] Voices =
    [
        ("lion", ["-v", "en-us+m3", "-s", "125", "-p", "28", "-a", "120"]),
        ("pony", ["-v", "en-us+f2", "-s", "140", "-p", "78", "-a", "120"]),
        ("panda", ["-v", "en+m1", "-s", "115", "-p", "50", "-a", "120"]),
        ("chicken", ["-v", "en-us+f4", "-s", "160", "-p", "95", "-a", "120"]),
    ];

    public string Name => "snackvoices";

    public void Run(ContentContext context)
    {
        var temp = Path.Combine(Path.GetTempPath(), "toybox-snack-voices-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var (friend, args) in Voices)
            {
                foreach (var (name, spoken) in SnacksStep.Names)
                {
                    VoicesStep.Speak(context, temp, "Yummy, " + spoken + "!", $"voices/{friend}/snacks/{name}", args);
                }
            }
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }
}
