using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Games.Memory;

/// <summary>
/// Keeps the whole deck on screen and clear of the shell's buttons at any window shape. The deck
/// is laid out for the screen's height; on a narrow window (a tall one, or a 4:3 one with the
/// shell's home button in its corner) that is too wide, so the deck is shrunk about its middle,
/// every frame, to the largest size at which every card is whole and no shell button covers one.
/// </summary>
public sealed class DeckFit : Component
{
    /// <summary>Room kept free between the deck and the screen's edges and the shell's buttons, in screen pixels per 1000 of the screen's height.</summary>
    public const float MarginPerMille = 12f;

    private readonly List<RectTransform> shellButtons = [];
    private MainUI? shell;

    /// <summary>The scale the deck has now (1: as laid out).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = Transform.Parent?.SceneObject.GetComponent<Canvas>();
        var w = World.ScreenWidth;
        var h = World.ScreenHeight;
        if (rect is null || canvas is null || w <= 0 || h <= 0)
        {
            return;
        }

        FindShellButtons();
        var k = canvas.ScaleFactorFor(w, h);
        var halfW = rect.sizeDelta.x * k * 0.5f;
        var halfH = rect.sizeDelta.y * k * 0.5f;
        if (halfW <= 0f || halfH <= 0f)
        {
            return;
        }

        var margin = h * MarginPerMille / 1000f;
        var cx = w * 0.5f;
        var cy = h * 0.5f;
        var s = MathF.Min(1f, MathF.Min((cx - margin) / halfW, (cy - margin) / halfH));
        foreach (var button in shellButtons)
        {
            var b = button.ScreenRect;
            if (!button.IsAlive() || !button.SceneObject.ActiveInHierarchy || b.width <= 0f || b.height <= 0f)
            {
                continue;
            }

            // The deck is clear of a button once it stops short of it across or up and down.
            var dx = MathF.Max(b.x - cx, cx - (b.x + b.width)) - margin;
            var dy = MathF.Max(b.y - cy, cy - (b.y + b.height)) - margin;
            var clear = MathF.Max(dx / halfW, dy / halfH);
            if (clear > 0f)
            {
                s = MathF.Min(s, clear);
            }
        }

        s = MathF.Max(0.1f, s);
        if (s != Scale || Transform.LocalScale.x != s)
        {
            Scale = s;
            Transform.LocalScale = new Vec3(s, s, 1f);
        }
    }

    // The buttons over a running game, looked up again only when the shell is replaced.
    private void FindShellButtons()
    {
        var ui = MainUI.Instance;
        if (ReferenceEquals(ui, shell))
        {
            return;
        }

        shell = ui;
        shellButtons.Clear();
        if (!ui.IsAlive())
        {
            return;
        }

        foreach (var root in ui!.UIRoots)
        {
            if (root.IsAlive() && root.Name == MainUI.ApplicationsRoot)
            {
                foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
                {
                    if (button.GetComponent<RectTransform>() is { } r)
                    {
                        shellButtons.Add(r);
                    }
                }
            }
        }
    }
}
