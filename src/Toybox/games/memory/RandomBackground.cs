using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>Shows the day backdrop or, with the chance <see cref="nightFrequency"/>, the night one; decided once as the scene is made.</summary>
public sealed class RandomBackground : Component
{
    public SceneObject? dayCanvas;
    public SceneObject? nightCanvas;
    public float nightFrequency = 0.3f;

    /// <summary>Whether this visit is at night.</summary>
    public bool IsNight { get; private set; }

    protected override void Awake()
    {
        IsNight = World.Random.Value() < nightFrequency;
        dayCanvas?.SetActive(!IsNight);
        nightCanvas?.SetActive(IsNight);
    }
}
