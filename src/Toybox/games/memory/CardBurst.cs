using System;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>
/// The burst of a found card, drawn with the cards so that it shows over them: a ring that grows
/// and fades, and stars that fly out from the card's middle, shrink and fade. It removes itself
/// when it is over.
/// </summary>
public sealed class CardBurst : Component
{
    public const string RingName = "Ring";

    /// <summary>Seconds the burst lasts.</summary>
    public float duration = 0.8f;

    /// <summary>How far the stars fly, in the card's own units (canvas units).</summary>
    public float distance = 190f;

    private RectTransform[] stars = [];
    private Image[] starImages = [];
    private Vec2[] directions = [];
    private Vec2[] starSizes = [];
    private RectTransform? ring;
    private Image? ringImage;
    private Vec2 ringSize;
    private float time;

    protected override void Start()
    {
        var found = SceneObject.GetComponentsInChildren<Image>();
        var n = 0;
        foreach (var image in found)
        {
            if (image.SceneObject.Name == RingName)
            {
                ringImage = image;
                ring = image.GetComponent<RectTransform>();
                ringSize = ring?.sizeDelta ?? Vec2.Zero;
            }
            else if (image.GetComponent<RectTransform>() is not null)
            {
                n++;
            }
        }

        stars = new RectTransform[n];
        starImages = new Image[n];
        directions = new Vec2[n];
        starSizes = new Vec2[n];
        var random = World.Random;
        var turn = random.Range(0f, MathF.PI * 2f);
        var i = 0;
        foreach (var image in found)
        {
            if (image == ringImage || image.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            // Evenly around the card, each a little off its place and at its own speed.
            var angle = turn + ((MathF.PI * 2f * i) / n) + random.Range(-0.3f, 0.3f);
            var speed = random.Range(0.65f, 1.1f);
            stars[i] = rt;
            starImages[i] = image;
            directions[i] = new Vec2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            starSizes[i] = rt.sizeDelta;
            i++;
        }

        Pose(0f);
    }

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        if (time >= duration)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Pose(time / duration);
    }

    private void Pose(float t)
    {
        var out01 = 1f - ((1f - t) * (1f - t) * (1f - t));
        var fade = 1f - (t * t);
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i].anchoredPosition = directions[i] * (distance * out01);
            var s = 1.3f - t;
            stars[i].sizeDelta = starSizes[i] * s;
            var c = starImages[i].color;
            starImages[i].color = new Rgba(c.r, c.g, c.b, fade);
        }

        if (ring is not null && ringImage is not null)
        {
            ring.sizeDelta = ringSize * (0.6f + (1.1f * out01));
            var c = ringImage.color;
            ringImage.color = new Rgba(c.r, c.g, c.b, (1f - t) * 0.9f);
        }
    }
}
