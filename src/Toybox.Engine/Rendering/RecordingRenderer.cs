namespace Toybox.Engine;

/// <summary>
/// Keeps what the last frame drew, in drawing order, without a window: the mask shapes, the scene
/// pieces, the UI and the GUI pass. Tests read it to check what is on screen and in which order.
/// </summary>
public sealed class RecordingRenderer
{
    public DrawList Masks { get; } = new();

    public DrawList Scene { get; } = new();

    public DrawList Ui { get; } = new();

    public DrawList Gui { get; } = new();

    public Rgba ClearColor { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Screen captures taken so far.</summary>
    public int Captures { get; internal set; }

    public void RecordScene(FrameDrawData frame)
    {
        Masks.CopyFrom(frame.Masks);
        Scene.CopyFrom(frame.Scene);
        Ui.CopyFrom(frame.Ui);
        ClearColor = frame.ClearColor;
        Frames++;
    }

    public void RecordGui(DrawList gui) => Gui.CopyFrom(gui);
}
