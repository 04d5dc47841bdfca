using System.Collections;
using Toybox.Engine;

namespace Toybox.Games.Memory;

/// <summary>Plays the named clips of its object's animation player in list order from a random start, one every 18 to 22 s.</summary>
public sealed class PlaySantaRandomAnimations : Component
{
    public const float PauseSeconds = 20f;
    public const float PauseJitterSeconds = 2f;

    public string[] animationNames = [];

    private AnimationPlayer? animation;
    private bool alive = true;

    /// <summary>The clip played last, or null.</summary>
    public string? LastPlayed { get; private set; }

    public IEnumerator PlayRandom()
    {
        var count = animationNames.Length;
        var picked = World.Random.Range(0, count);
        while (alive)
        {
            // An empty list fails here, as an index error, and ends the routine.
            var name = animationNames[picked];
            animation?.Play(name);
            LastPlayed = name;
            picked = (picked + 1) % count;
            yield return new WaitForSeconds(PauseSeconds + World.Random.Range(-PauseJitterSeconds, PauseJitterSeconds));
        }
    }

    protected override void Start()
    {
        animation = GetComponent<AnimationPlayer>();
        StartRoutine(PlayRandom());
    }

    protected override void OnDestroy() => alive = false;
}
