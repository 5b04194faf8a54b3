namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>The 1000 by 1000 maps the searches run on.</summary>
public enum SearchScenario
{
    /// <summary>No obstacle; from a corner to a point across the map.</summary>
    Open,

    /// <summary>30 % of the cells blocked at random; corner to corner.</summary>
    Obstacles30,

    /// <summary>A wall across the middle, open only near the far edge: the route goes round it.</summary>
    WallDetour,

    /// <summary>A wall every ten columns, open at alternate ends: the route snakes through the whole map.</summary>
    Serpentine,

    /// <summary>The target is walled in: the search takes every reachable cell before it gives up.</summary>
    Flood,
}
