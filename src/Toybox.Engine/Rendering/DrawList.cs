using System;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A sprite renderer's sprite, placed by <see cref="DrawCommand.LocalToWorld"/>.</summary>
    Sprite,

    /// <summary>A mesh renderer's mesh with its material's texture and colour.</summary>
    Mesh,

    /// <summary>A polyline renderer.</summary>
    Line,

    /// <summary>A sprite mask's shape (drawn into the mask, never onto the screen).</summary>
    Mask,

    /// <summary>A UI image over a screen rectangle.</summary>
    Image,

    /// <summary>A UI or GUI text label in a screen rectangle.</summary>
    Text,

    /// <summary>A GUI-pass texture stretched over a screen rectangle.</summary>
    GuiTexture,

    /// <summary>A GUI-pass button: a box with a centred caption.</summary>
    GuiButton,

    /// <summary>The live particles of a particle system, each a turned quad of its sprite.</summary>
    Particles,
}

/// <summary>Horizontal and vertical placement of text (and of grid cells) inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One thing to draw this frame. Screen rectangles are pixels from the TOP-left corner (for scene
/// pieces it is the box around what is drawn, handy for tests); world pieces carry their matrix.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>The component that asked for this draw (renderer, UI graphic), if any.</summary>
    public Component? Source;

    public Texture2D? Texture;

    /// <summary>For sprites and images: the part of <see cref="Texture"/> to draw.</summary>
    public Sprite? Sprite;

    public Mesh? Mesh;

    public LineRenderer? Line;

    public ParticleSystem? Particles;

    public Matrix4x4 LocalToWorld;

    /// <summary>Final tint, alpha included.</summary>
    public Rgba Color;

    public SpriteMaskInteraction MaskInteraction;

    public Rect ScreenRect;

    public string? Text;

    public string? FontName;

    /// <summary>Text height in screen pixels.</summary>
    public float FontSize;

    public TextAnchor Alignment;

    public bool FlipX;

    public bool FlipY;

    /// <summary>GUI button: held down by the pointer right now.</summary>
    public bool Pressed;

    public int RenderQueue;

    public int SortingLayer;

    public int SortingOrder;

    public override readonly string ToString() =>
        $"{Kind} {(Source is null ? string.Empty : Source.Name)} tex={Texture?.Name} color={Color} rect={ScreenRect}{(Text is null ? string.Empty : " text=" + Text)}";
}

/// <summary>A growable list of draw commands that is cleared, never reallocated, between frames.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[64];

    public int Count { get; private set; }

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> Items => items.AsSpan(0, Count);

    /// <summary>Appends a blank command and returns it for filling in.</summary>
    public ref DrawCommand Add()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    /// <summary>Empties the list; references held by old commands are dropped so they can be collected.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    /// <summary>Copies another list's commands into this one (for recordings).</summary>
    public void CopyFrom(DrawList other)
    {
        Clear();
        foreach (ref readonly var c in other.Items)
        {
            Add() = c;
        }
    }
}
