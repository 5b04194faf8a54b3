using Korvane.Engine;

namespace Korvane.RefTypes.GameLogic;

/// <summary>Game logic in miniature, over instances the shell names: tuple-keyed and sorted maps, vector lists, enum sets, tuples, an async result.</summary>
public static class ItemIndex
{
    public static Type VectorType => typeof(IntVector2);

    public static async Task<string> Summarise()
    {
        var byCell = new Dictionary<(int, long), object> { [(1, 2L)] = "gate" };
        var path = new List<IntVector2> { IntVector2.Down, new(3, 4) };
        var sorted = new SortedDictionary<long, object> { [5] = Quality.Rare };
        var grades = new HashSet<Quality> { Quality.Rare, Quality.Rare };
        (int Index, float Weight, object? Owner) entry = (7, 2.5f, null);
        long total = await SumAsync(path);
        return $"{byCell[(1, 2L)]}|{path.Count}|{sorted[5]}|{grades.Count}|{entry.Index}:{entry.Weight}:{entry.Owner is null}|{total}";
    }

    private static async Task<long> SumAsync(List<IntVector2> path)
    {
        await Task.Yield();
        return path.Sum(p => (long)p.X + p.Y);
    }
}
