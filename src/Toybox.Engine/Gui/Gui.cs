using System;

namespace Toybox.Engine;

/// <summary>
/// The immediate-mode GUI pass: components call these from their GUI step (frame step 10) to draw
/// over the scene. Rectangles are pixels from the TOP-left corner of the screen. A button returns
/// true in the frame its click completes: the pointer went down inside it and came up inside it.
/// </summary>
public static class Gui
{
    /// <summary>Tint applied to textures drawn without one, like a global GUI colour.</summary>
    public static Rgba Color
    {
        get => Current.Color;
        set => Current.Color = value;
    }

    /// <summary>Draws a texture stretched over a rectangle, tinted.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture, Rgba tint) => Current.DrawTexture(position, texture, tint);

    /// <summary>Draws a texture stretched over a rectangle with <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture) => Current.DrawTexture(position, texture);

    /// <summary>A button in a rectangle; true in the frame it is clicked.</summary>
    public static bool Button(Rect position, string label) => Current.Button(position, label);

    /// <summary>The next button stacked in the current area; true in the frame it is clicked.</summary>
    public static bool Button(string label) => Current.Button(label);

    /// <summary>A text label in a rectangle.</summary>
    public static void Label(Rect position, string text) => Current.Label(position, text);

    /// <summary>The next label stacked in the current area.</summary>
    public static void Label(string text) => Current.Label(text);

    /// <summary>Starts an area whose controls are stacked from its top down.</summary>
    public static void BeginArea(Rect area) => Current.BeginArea(area);

    public static void EndArea() => Current.EndArea();

    private static GuiState Current => World.RequireCurrent().Gui;
}

/// <summary>
/// The state of the GUI pass of one world: this frame's GUI draw commands and the pointer as the
/// GUI sees it (top-left coordinates).
/// </summary>
public sealed class GuiState
{
    /// <summary>Height of a stacked control in an area, in pixels.</summary>
    public const float StackedHeight = 36f;

    /// <summary>Gap between stacked controls, in pixels.</summary>
    public const float StackedSpacing = 4f;

    private readonly World world;
    private Vec2 pointer;
    private Vec2 pressPoint;
    private bool held;
    private bool released;
    private bool inArea;
    private Rect area;
    private float areaCursor;

    internal GuiState(World world) => this.world = world;

    /// <summary>This frame's GUI pieces in drawing order.</summary>
    public DrawList Commands { get; } = new();

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Font of buttons and labels ("" for the backend's default).</summary>
    public string FontName { get; set; } = "Andika";

    /// <summary>Text height of buttons and labels, in pixels.</summary>
    public float FontSize { get; set; } = 18f;

    /// <summary>Starts the pass: clears last frame's commands and reads the pointer.</summary>
    internal void BeginPass()
    {
        Commands.Clear();
        Color = Rgba.White;
        inArea = false;
        var input = world.Input;
        var h = world.ScreenHeight;
        pointer = new Vec2(input.PointerPosition.x, h - input.PointerPosition.y);
        if (input.GetButtonDown(0))
        {
            pressPoint = pointer;
        }

        held = input.GetButton(0);
        released = input.GetButtonUp(0);
    }

    /// <summary>Draws a texture stretched over a rectangle, tinted.</summary>
    public void DrawTexture(Rect position, Texture2D? texture, Rgba tint)
    {
        if (texture is null)
        {
            return;
        }

        ref var c = ref Commands.Add();
        c.Kind = DrawKind.GuiTexture;
        c.Texture = texture;
        c.Color = tint;
        c.ScreenRect = position;
    }

    /// <summary>Draws a texture stretched over a rectangle with <see cref="Color"/>.</summary>
    public void DrawTexture(Rect position, Texture2D? texture) => DrawTexture(position, texture, Color);

    /// <summary>A button in a rectangle; true in the frame it is clicked.</summary>
    public bool Button(Rect position, string label)
    {
        var pressedInside = position.Contains(pressPoint);
        ref var c = ref Commands.Add();
        c.Kind = DrawKind.GuiButton;
        c.ScreenRect = position;
        c.Text = label;
        c.FontName = FontName;
        c.FontSize = FontSize;
        c.Alignment = TextAnchor.MiddleCenter;
        c.Color = Rgba.White;
        c.Pressed = held && pressedInside && position.Contains(pointer);
        return released && pressedInside && position.Contains(pointer);
    }

    /// <summary>The next button stacked in the current area; true in the frame it is clicked.</summary>
    public bool Button(string label) => Button(NextStacked(), label);

    /// <summary>A text label in a rectangle.</summary>
    public void Label(Rect position, string text)
    {
        ref var c = ref Commands.Add();
        c.Kind = DrawKind.Text;
        c.ScreenRect = position;
        c.Text = text;
        c.FontName = FontName;
        c.FontSize = FontSize;
        c.Alignment = TextAnchor.UpperLeft;
        c.Color = Color;
    }

    /// <summary>The next label stacked in the current area.</summary>
    public void Label(string text) => Label(NextStacked(), text);

    /// <summary>Starts an area whose controls are stacked from its top down.</summary>
    public void BeginArea(Rect r)
    {
        if (inArea)
        {
            throw new InvalidOperationException("GUI areas do not nest: call EndArea first.");
        }

        inArea = true;
        area = r;
        areaCursor = 0f;
    }

    public void EndArea()
    {
        if (!inArea)
        {
            throw new InvalidOperationException("EndArea without BeginArea.");
        }

        inArea = false;
    }

    internal Rect NextStacked()
    {
        if (!inArea)
        {
            throw new InvalidOperationException("Stacked controls need an area: call BeginArea first.");
        }

        var r = new Rect(area.x, area.y + areaCursor, area.width, StackedHeight);
        areaCursor += StackedHeight + StackedSpacing;
        return r;
    }
}
