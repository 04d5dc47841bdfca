using Toybox.Core;

namespace Toybox.Games.Snack;

/// <summary>The child let go of the whole snack.</summary>
/// <param name="CorrectPosition">Whether the snack was touching the friend's mouth.</param>
public sealed record SnackDropped(bool CorrectPosition) : GameEvent;

/// <summary>The friend's chewing reached its first bite.</summary>
public sealed record SnackFirstBite : GameEvent;

/// <summary>The friend's chewing reached its second bite.</summary>
public sealed record SnackSecondBite : GameEvent;

/// <summary>The friend's chewing reached its last bite: the snack is gone.</summary>
public sealed record SnackLastBite : GameEvent;

/// <summary>The friend started to leave.</summary>
public sealed record FriendDisappearing : GameEvent;
