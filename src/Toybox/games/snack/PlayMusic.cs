using Toybox.Audio;
using Toybox.Engine;

namespace Toybox.Games.Snack;

/// <summary>Starts the snack game's music (the player ignores it when it already plays).</summary>
public sealed class PlayMusic : Component
{
    public const string MusicKey = "musics/snack_bgm";

    protected override void Start()
    {
        if (Sound.Exists)
        {
            Sound.Players.Music.Play(MusicKey);
        }
    }
}
