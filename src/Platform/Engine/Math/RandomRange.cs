namespace Korvane.Engine;

/// <summary>The engine's random integer in a half-open range.</summary>
public static class RandomRange
{
    private static IRandomSource _source = new SharedRandomSource();

    /// <summary>The source of draws; replace it to script the numbers (tests), set null for the default.</summary>
    public static IRandomSource Source
    {
        get => Volatile.Read(ref _source);
        set => Volatile.Write(ref _source, value ?? new SharedRandomSource());
    }

    /// <summary>A number in [a, b); a when b equals a. With b less than a the range runs from b + 1 up to a.</summary>
    public static int Range(int a, int b)
    {
        if (a == b)
            return a;
        return a < b ? Source.Next(a, b) : Source.Next(b + 1, a + 1);
    }

    private sealed class SharedRandomSource : IRandomSource
    {
        public int Next(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
    }
}
