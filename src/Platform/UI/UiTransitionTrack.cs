namespace Korvane.UI;

/// <summary>One property of one element over the keyframes, which are in time order.</summary>
public sealed class UiTransitionTrack
{
    private readonly UiKeyframe[] _keys;

    /// <exception cref="ArgumentException">No keyframes, a time that is negative or not a number, times out of order, or a value that is not finite.</exception>
    public UiTransitionTrack(UiObject target, UiTransitionProperty property, IEnumerable<UiKeyframe> keys, UiEase ease = UiEase.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.ToArray();
        if (_keys.Length == 0)
            throw new ArgumentException("A transition track needs at least one keyframe.", nameof(keys));
        for (int i = 0; i < _keys.Length; i++)
        {
            UiKeyframe key = _keys[i];
            if (!float.IsFinite(key.Time) || key.Time < 0 || !float.IsFinite(key.Value))
                throw new ArgumentException($"Keyframe {i} ({key.Time}, {key.Value}) needs a finite time of 0 or more and a finite value.", nameof(keys));
            if (i > 0 && key.Time < _keys[i - 1].Time)
                throw new ArgumentException($"Keyframe {i} at {key.Time} s comes before the one ahead of it.", nameof(keys));
        }

        Target = target;
        Property = property;
        Ease = ease;
    }

    public UiObject Target { get; }

    public UiTransitionProperty Property { get; }

    public UiEase Ease { get; }

    public IReadOnlyList<UiKeyframe> Keys => _keys;

    public float Duration => _keys[^1].Time;

    /// <summary>The value at a time: the first key's before it, the last key's after the end, eased between.</summary>
    public float ValueAt(double time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            UiKeyframe to = _keys[i];
            if (time > to.Time)
                continue;
            UiKeyframe from = _keys[i - 1];
            float span = to.Time - from.Time;
            float t = span <= 0 ? 1 : (float)((time - from.Time) / span);
            return from.Value + ((to.Value - from.Value) * Eased(t));
        }

        return _keys[^1].Value;
    }

    private float Eased(float t) => Ease switch
    {
        UiEase.QuadIn => t * t,
        UiEase.QuadOut => t * (2 - t),
        UiEase.QuadInOut => t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t),
        _ => t,
    };
}
