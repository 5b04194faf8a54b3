namespace Korvane.Engine;

/// <summary>Where <see cref="RandomRange"/> draws its numbers from; tests install a scripted source.</summary>
public interface IRandomSource
{
    /// <summary>A number in [minInclusive, maxExclusive); maxExclusive is greater than minInclusive.</summary>
    int Next(int minInclusive, int maxExclusive);
}
