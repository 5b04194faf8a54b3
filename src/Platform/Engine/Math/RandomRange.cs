namespace Korvane.Engine;

/// <summary>The engine's random integer in a half-open range.</summary>
public static class RandomRange
{
    /// <summary>The source of draws; replace it to script the numbers (tests), set null for the default.</summary>
    public static IRandomSource Source
    {
        get => Volatile.Read(ref Draws.Source);
        set => Volatile.Write(ref Draws.Source, value ?? SharedRandomSource.Instance);
    }

    private static State Draws => ShellContext.Current.Get<State>();

    /// <summary>A number in [a, b); a when b equals a. With b less than a the range runs from b + 1 up to a.</summary>
    public static int Range(int a, int b)
    {
        if (a == b)
            return a;
        return a < b ? Source.Next(a, b) : Source.Next(b + 1, a + 1);
    }

    /// <summary>The source of draws in one shell context.</summary>
    internal sealed class State
    {
        public IRandomSource Source = SharedRandomSource.Instance;
    }

    private sealed class SharedRandomSource : IRandomSource
    {
        public static readonly SharedRandomSource Instance = new();

        public int Next(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
    }
}
