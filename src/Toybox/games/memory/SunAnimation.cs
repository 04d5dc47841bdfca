using System;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>Swings its object about z around <see cref="leftValue"/>, by |right - left| degrees either way.</summary>
public sealed class SunAnimation : Component
{
    public float leftValue;
    public float rightValue;
    public float speed = 0.5f;

    private float time;

    protected override void Update()
    {
        Transform.LocalRotation = Quat.AboutZ(leftValue + (MathF.Sin(time * speed) * MathF.Abs(rightValue - leftValue)));
        time += World.Time.DeltaTime;
    }
}
