namespace Korvane.Scene.Game.Map.Tests;

/// <summary>Hands out the given draws in order and records each range asked for.</summary>
public sealed class ScriptedRandom(params int[] draws) : IRandomSource
{
    private readonly Queue<int> _draws = new(draws);

    public List<(int Min, int Max)> Ranges { get; } = [];

    public int Next(int minInclusive, int maxExclusive)
    {
        Ranges.Add((minInclusive, maxExclusive));
        int draw = _draws.Count > 0 ? _draws.Dequeue() : minInclusive;
        Assert.InRange(draw, minInclusive, maxExclusive - 1);
        return draw;
    }
}
