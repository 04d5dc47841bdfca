using Toybox.Engine;

namespace Toybox.Games.Letters;

/// <summary>Sits on the lion's animated object so that the lion's goodbye animation can end the reward.</summary>
public sealed class LionAnimationEventsListener : Component
{
    /// <summary>Called by the lion's animation: the same crossfade as the end of the applause (refused while one runs).</summary>
    public void Bye() => LionManager.EndReward(World);
}
