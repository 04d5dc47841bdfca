using System;
using System.Globalization;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.App;

/// <summary>Starts Toybox. Until the window backend is in, it runs the headless platform on a minimal scene.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var frames = 60;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
            }
        }

        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { ThrowOnError = false, LogToStandardError = true });
            host.World.Scenes.Register(0, "Minimal", _ => new SceneObject("Main Camera").AddComponent<Camera>());
            host.World.Scenes.Load(0);
            host.Step(frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Toybox ran {host.Platform.FramesPresented} frames headless."));
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Toybox stopped: {e.Message}");
            return 1;
        }
    }
}
