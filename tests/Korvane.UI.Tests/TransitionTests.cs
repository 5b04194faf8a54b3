/*
 * Checks transitions that animate an image's properties from keyframes as the host steps game
 * time. Make and Track build transitions on one shared target, and each Step advances time by a
 * chosen amount, so the values at a given moment can be calculated. The cases cover playing,
 * replaying, stopping, easing, and completions that run once, are dropped, or throw.
 */
using Korvane.Engine;
using Korvane.UI.Testing;

namespace Korvane.UI.Tests;

public sealed class TransitionTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly UiComponent _owner = new() { Name = "owner" };
    /// <summary>
    /// The starting place matters: X and Y keys are offsets from it, so an X key of 40 ends at 140,
    /// while alpha and scale keys are the values themselves.
    /// </summary>
    private readonly UiImage _target = new() { Name = "target", X = 100, Y = 50 };

    public TransitionTests() => _owner.AddChild(_target);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_transition_moves_its_targets_in_game_time_and_reports_playing_until_the_frame_that_reaches_its_end()
    {
        UiTransition transition = Make(
            Track(UiTransitionProperty.Alpha, (0, 0), (1, 1)),
            Track(UiTransitionProperty.X, (0, 0), (2, 40)),
            Track(UiTransitionProperty.Scale, (0, 0.5f), (2, 1)));
        int completions = 0;

        transition.Play(() => completions++);
        Assert.True(transition.IsPlaying);
        // The first keys take effect within Play, before any frame runs.
        Assert.Equal((0f, 100f, 0.5f), (_target.Alpha, _target.X, _target.Scale));

        // Half a second in: alpha is halfway through its one second, X is a quarter of the way to
        // 40, hence 110, and scale is 0.5 + 0.25 × 0.5 = 0.625.
        _ui.Host.Step(2, 0.25);
        Assert.Equal((0.5f, 110f, 0.625f), (_target.Alpha, _target.X, _target.Scale), Tolerance);
        // Brings the time to 1.75 s. The alpha track ended at 1 s, but the transition lasts as
        // long as its longest track, 2 s.
        _ui.Host.Step(5, 0.25);
        Assert.True(transition.IsPlaying);
        Assert.Equal(0, completions);

        // Quarter seconds add up exactly in binary, so this step lands on 2 s and not just short
        // of it.
        _ui.Host.Step(0.25);
        Assert.False(transition.IsPlaying);
        Assert.Equal((1f, 140f, 1f), (_target.Alpha, _target.X, _target.Scale), Tolerance);
        // Further frames after the end must not run the completion again.
        _ui.Host.Step(5, 0.25);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Playing_again_starts_over_from_the_same_place_and_drops_the_earlier_completion()
    {
        UiTransition transition = Make(Track(UiTransitionProperty.Y, (0, 0), (1, 10)));
        var done = new List<string>();
        transition.Play(() => done.Add("first"));
        _ui.Host.Step(2, 0.25);

        transition.Play(() => done.Add("second"));
        // Y had reached 55. The replay goes back to 50 and ends at 60; taking the current place as
        // the new base would end at 65.
        Assert.Equal(50, _target.Y, 3);
        Assert.True(_ui.Host.StepUntil(() => !transition.IsPlaying, 20, 0.25));

        Assert.Equal(["second"], done);
        Assert.Equal(60, _target.Y, 3);
    }

    [Fact]
    public void A_transition_without_duration_ends_as_it_starts_and_stop_ends_it_without_completing()
    {
        // A single key at time 0 gives no duration, so the value is set and the completion runs
        // inside Play, with no step needed.
        UiTransition instant = Make(Track(UiTransitionProperty.Alpha, (0, 0.25f)));
        bool completed = false;
        instant.Play(() => completed = true);
        Assert.False(instant.IsPlaying);
        Assert.True(completed);
        Assert.Equal(0.25f, _target.Alpha);

        UiTransition slow = Make(Track(UiTransitionProperty.Alpha, (0, 0), (5, 1)));
        bool slowCompleted = false;
        slow.Play(() => slowCompleted = true);
        _ui.Host.Step(3, 0.1);
        slow.Stop();

        Assert.False(slow.IsPlaying);
        // Stop jumps to the last key's value, although only 0.3 of the 5 seconds have passed.
        Assert.Equal(1, _target.Alpha);
        // Six more seconds go past the original end, so a completion that was merely delayed would
        // show.
        _ui.Host.Step(60, 0.1);
        Assert.False(slowCompleted);
    }

    [Theory]
    [InlineData(UiEase.Linear, 0.25f)]
    [InlineData(UiEase.QuadIn, 0.0625f)]
    [InlineData(UiEase.QuadOut, 0.4375f)]
    [InlineData(UiEase.QuadInOut, 0.125f)]
    public void Eases_shape_the_way_between_two_keys(UiEase ease, float expected)
    {
        // At a quarter of the way, t² gives 0.0625, 1 - (1 - t)² gives 0.4375 and 2t² gives 0.125.
        // Times outside the keys take the nearest key's value.
        var track = new UiTransitionTrack(_target, UiTransitionProperty.Alpha, [new(0, 0), new(1, 1)], ease);

        Assert.Equal(expected, track.ValueAt(0.25), 4);
        Assert.Equal(0, track.ValueAt(-1));
        Assert.Equal(1, track.ValueAt(7));
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_frame_goes_on()
    {
        UiTransition transition = Make(Track(UiTransitionProperty.Alpha, (0, 0), (0.1f, 1)));
        transition.Play(() => throw new InvalidOperationException("boom"));

        // More steps than the tenth of a second needs: the float 0.1f is slightly above the double
        // 0.1, so one step might fall just short.
        _ui.Host.Step(3, 0.1);

        Assert.Contains(_ui.LogLines.Lines(LogLevel.Exception), l => l.Contains("boom", StringComparison.Ordinal));
        Assert.False(transition.IsPlaying);
    }

    private static readonly FloatTupleComparer Tolerance = new();

    private UiTransition Make(params UiTransitionTrack[] tracks) => new("t", _owner, tracks);

    /// <summary>
    /// Passes no ease, and the expected values in the tests rely on the default being linear.
    /// </summary>
    private UiTransitionTrack Track(UiTransitionProperty property, params (float Time, float Value)[] keys) =>
        new(_target, property, keys.Select(k => new UiKeyframe(k.Time, k.Value)));

    private sealed class FloatTupleComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;

        /// <summary>
        /// Equality within a tolerance fits no finer hash, since values that count as equal could
        /// then hash differently. A constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
