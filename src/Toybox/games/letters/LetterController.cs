using System.Collections;
using System.Globalization;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.PuzzleGame;

namespace Toybox.Games.Letters;

/// <summary>
/// The letter's picture: a dark silhouette behind the pieces while the child plays, and at the
/// reward the letter itself in full colour, gliding aside and growing, with confetti, cheering,
/// applause and a voice naming it.
/// </summary>
public sealed class LetterController : Component
{
    public const string ConfettiKey = Celebration.ConfettiKey;
    public const string CheeringKey = Celebration.CheeringKey;
    public const string ClappingKey = Celebration.ClappingKey;
    public const string LettersVoiceType = "letters";

    public const float CheeringVolume = Celebration.CheeringVolume;
    public const float ClappingVolume = Celebration.ClappingVolume;
    public const float ClappingDelay = Celebration.ClappingDelay;
    public const float VoiceVolume = 1f;

    public const int SilhouetteOrder = PuzzleGameScene.SilhouetteOrder;
    public const int RewardOrder = 20;

    public const float MoveSmoothTime = 0.2f;
    public const float ArrivedWithin = 0.1f;

    public static readonly Rgba SilhouetteColor = PuzzleGameScene.SilhouetteColor;
    public static readonly Vec3 AsidePosition = new(-3.8f, 1f, 0f);
    public static readonly Vec3 AsideScale = new(1.2f, 1.2f, 1.2f);
    public static readonly Vec3 ConfettiPosition = Celebration.ConfettiPosition;

    /// <summary>The speaker's folder in the voice keys.</summary>
    public string friendName = string.Empty;

    /// <summary>"letters" names the letter; any other value names a digit.</summary>
    public string voiceType = LettersVoiceType;

    /// <summary>Velocity of the position's easing; carried from one reward to the next.</summary>
    public Vec3 velocityM;

    /// <summary>Velocity of the scale's easing; carried from one reward to the next.</summary>
    public Vec3 velocityS;

    /// <summary>The confetti of the running reward.</summary>
    public SceneObject? confetti;

    /// <summary>
    /// The voice key of the puzzle at <paramref name="puzzleIndex"/>: "voices/friend/type/X", X the
    /// letter (A for 0) when <paramref name="voiceType"/> is "letters", else the digit (i + 1) mod 10.
    /// </summary>
    public static string VoiceKey(string friendName, string voiceType, int puzzleIndex)
    {
        var tail = voiceType == LettersVoiceType
            ? ((char)('A' + puzzleIndex)).ToString()
            : ((puzzleIndex + 1) % 10).ToString(CultureInfo.InvariantCulture);
        return "voices/" + friendName + "/" + voiceType + "/" + tail;
    }

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e) => PuzzleGameScene.BackToSilhouette(this);

    public void OnRewardStarted(EnterGameStateEvent<RewardGameState> e)
    {
        Celebration.InFullColour(this, RewardOrder);
        StartRoutine(MoveAside());
        confetti = Celebration.Confetti();
        if (!Celebration.Cheer())
        {
            return;
        }

        var index = GameDirector.Instance is { } director ? director.CurrentPuzzleIndex : 0;
        Sound.Players.SFX.Play(VoiceKey(friendName, voiceType, index), VoiceVolume);
    }

    public void OnRewardCompleted(ExitGameStateEvent<RewardGameState> e)
    {
        Transform.Position = Vec3.Zero;
        Transform.LocalScale = Vec3.One;
        Celebration.ClearConfetti(ref confetti);
    }

    protected override void Awake()
    {
        this.Listen<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        this.Listen<EnterGameStateEvent<RewardGameState>>(OnRewardStarted);
        this.Listen<ExitGameStateEvent<RewardGameState>>(OnRewardCompleted);
    }

    private IEnumerator MoveAside()
    {
        // Only the position decides when the glide is over; the scale is snapped with it.
        while (Vec3.Distance(Transform.Position, AsidePosition) > ArrivedWithin)
        {
            Transform.Position = SmoothDamp.Step(Transform.Position, AsidePosition, ref velocityM, MoveSmoothTime, World.Time.DeltaTime);
            Transform.LocalScale = SmoothDamp.Step(Transform.LocalScale, AsideScale, ref velocityS, MoveSmoothTime, World.Time.DeltaTime);
            yield return Wait.EndOfFrame;
        }

        Transform.Position = AsidePosition;
        Transform.LocalScale = AsideScale;
    }
}
