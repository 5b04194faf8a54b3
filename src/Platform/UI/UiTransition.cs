using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A named animation of a component's elements: tracks of keyframes over game time. The root advances a playing
/// transition each frame; it reports playing from <see cref="Play"/> until the frame whose game time reaches its end.
/// </summary>
public sealed class UiTransition
{
    private readonly UiTransitionTrack[] _tracks;
    private readonly float[] _bases;
    private double _start;
    private Action? _onComplete;

    public UiTransition(string name, UiComponent owner, IEnumerable<UiTransitionTrack> tracks)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Owner = owner;
        _tracks = tracks.ToArray();
        _bases = new float[_tracks.Length];
        Duration = _tracks.Length == 0 ? 0 : _tracks.Max(t => t.Duration);
    }

    public string Name { get; }

    public UiComponent Owner { get; }

    public IReadOnlyList<UiTransitionTrack> Tracks => _tracks;

    /// <summary>Seconds from the start to the last keyframe of any track.</summary>
    public float Duration { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Starts from the beginning at the current game time (a transition already playing starts over, and its earlier
    /// completion action is dropped). <paramref name="onComplete"/> runs once when it reaches its end; a transition
    /// without duration ends at once.
    /// </summary>
    public void Play(Action? onComplete = null)
    {
        UiRoot root = UiRoot.Instance;
        _start = GameTime.TimeAsDouble;
        _onComplete = onComplete;

        // A restart keeps the positions it began from, so offsets do not pile up.
        for (int i = 0; i < _tracks.Length && !IsPlaying; i++)
        {
            UiTransitionTrack track = _tracks[i];
            _bases[i] = track.Property switch
            {
                UiTransitionProperty.X => track.Target.X,
                UiTransitionProperty.Y => track.Target.Y,
                _ => 0,
            };
        }

        IsPlaying = true;
        Apply(0);
        if (Duration <= 0)
            Finish();
        else
            root.Track(this);
    }

    /// <summary>Stops playing without running the completion action, leaving the elements at the end (or where they are).</summary>
    public void Stop(bool jumpToEnd = true)
    {
        if (!IsPlaying)
            return;
        if (jumpToEnd)
            Apply(Duration);
        IsPlaying = false;
        _onComplete = null;
    }

    /// <summary>Moves the elements to the game time; false once the transition has ended (or was stopped).</summary>
    internal bool Advance(double now)
    {
        if (!IsPlaying)
            return false;
        double elapsed = now - _start;
        if (elapsed < Duration)
        {
            Apply(elapsed);
            return true;
        }

        Apply(Duration);
        Finish();
        return false;
    }

    private void Finish()
    {
        IsPlaying = false;
        Action? done = _onComplete;
        _onComplete = null;
        if (done is null)
            return;
        try
        {
            done();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Apply(double time)
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            UiTransitionTrack track = _tracks[i];
            float value = track.ValueAt(time);
            switch (track.Property)
            {
                case UiTransitionProperty.Alpha:
                    track.Target.Alpha = value;
                    break;
                case UiTransitionProperty.X:
                    track.Target.X = _bases[i] + value;
                    break;
                case UiTransitionProperty.Y:
                    track.Target.Y = _bases[i] + value;
                    break;
                case UiTransitionProperty.Scale:
                    track.Target.Scale = value;
                    break;
            }
        }
    }
}
