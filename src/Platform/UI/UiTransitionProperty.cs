namespace Korvane.UI;

/// <summary>What a transition track animates.</summary>
public enum UiTransitionProperty
{
    Alpha,

    /// <summary>An offset added to the target's X as it stood when the transition began.</summary>
    X,

    /// <summary>An offset added to the target's Y as it stood when the transition began.</summary>
    Y,

    Scale,
}
