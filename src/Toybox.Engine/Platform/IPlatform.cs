using System;

namespace Toybox.Engine;

/// <summary>
/// What a world runs on: a window with a renderer and an audio device, or the headless platform.
/// The world calls these at fixed points of its frame (see <see cref="World.RunFrame"/>).
/// </summary>
public interface IPlatform : IDisposable
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Frame step 2: fill this frame's input (touches, pointer, keys).</summary>
    void PollInput(InputState input);

    /// <summary>Frame step 9: draw the scene.</summary>
    void Render(World world);

    /// <summary>Frame step 10, before the components' GUI steps.</summary>
    void BeginGui(World world);

    /// <summary>Frame step 10, after the components' GUI steps.</summary>
    void EndGui(World world);

    /// <summary>Frame step 12: show the frame (the world has just advanced the audio clock).</summary>
    void Present(World world);

    /// <summary>A new texture with a copy of the frame drawn last (scene, UI and GUI pass).</summary>
    Texture2D CaptureScreen(World world);
}
