/*
 * Makes the grids on which the path searches are compared. Build starts with every cell open,
 * blocks cells by scenario and returns the grid with its two end points. The layouts are the same
 * on every run, since the random one has a fixed seed.
 */
namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>Builds the blocked cells, start and target of each scenario, indexed x × size + y.</summary>
internal static class SearchMaps
{
    public const int Size = 1000;

    public static (bool[] Blocked, (int X, int Y) Start, (int X, int Y) Target) Build(SearchScenario scenario)
    {
        bool[] blocked = new bool[Size * Size];
        void Block(int x, int y) => blocked[(x * Size) + y] = true;
        switch (scenario)
        {
            case SearchScenario.Open:
                return (blocked, (0, 0), (999, 600));
            case SearchScenario.Obstacles30:
                var random = new Random(30);
                for (int i = 0; i < blocked.Length; i++)
                    blocked[i] = random.NextDouble() < 0.3;
                // Reopens the 3 by 3 corners at (0, 0) and (999, 999), so neither end point is
                // blocked.
                for (int i = 0; i < 3; i++)
                {
                    for (int j = 0; j < 3; j++)
                    {
                        blocked[(i * Size) + j] = false;
                        blocked[((Size - 1 - i) * Size) + Size - 1 - j] = false;
                    }
                }

                return (blocked, (0, 0), (999, 999));
            case SearchScenario.WallDetour:
                // Leaves only y 990 to 999 open in column 500.
                for (int y = 0; y < 990; y++)
                    Block(500, y);
                return (blocked, (100, 100), (900, 100));
            case SearchScenario.Serpentine:
                for (int x = 10; x < Size; x += 10)
                {
                    // Column 10 gives 1 and is open only at y = 999; column 20 gives 0 and is open
                    // only at y = 0.
                    bool gapAtBottom = x / 10 % 2 == 1;
                    for (int y = gapAtBottom ? 0 : 1; y < (gapAtBottom ? Size - 1 : Size); y++)
                        Block(x, y);
                }

                return (blocked, (0, 0), (999, 999));
            default:
                // The two strips meet at (995, 995) and, with the map's edges, close off cells 996
                // to 999 around the target, even to diagonal steps.
                for (int i = 995; i < Size; i++)
                {
                    Block(i, 995);
                    Block(995, i);
                }

                return (blocked, (0, 0), (998, 998));
        }
    }
}
