/*
 * Tests route search, route repair and route hand-out of PathFinder on small drawn maps, large
 * open maps and seeded random ones. Most tests draw a map with LoadRows, which loads it and
 * installs its CanMove as the walkability function, then search and compare the route's cells. The
 * walkability function doubles as a hook: a test replaces it after loading to cancel, start a
 * second search or take route points while a search or repair is running. The current map, the
 * walkability function and the error function are static, so the order in which a test loads maps
 * and installs functions matters.
 */
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Tests;

public sealed class PathFinderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the static map state is already
    /// emptied and the host exists when the constructor builds the grid.
    /// </summary>
    private readonly MapTestContext _context = new();
    /// <summary>
    /// Calls of the installed error function in this test; xUnit makes a new instance per test, so
    /// it starts at 0.
    /// </summary>
    private int _errorCalls;

    public PathFinderTests()
    {
        Assert.True(PathFinder.InitGrid().IsCompletedSuccessfully);
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// S and T mark the ends and are open cells. The second map shows that a diagonal step may pass
    /// between two blocked corners; the third forces the route down, up and down again around two
    /// walls.
    /// </summary>
    public static TheoryData<string[], IntVector2[]> HandDrawnRoutes => new()
    {
        { ["S...T"], [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0)] },
        { ["S#", "#T"], [new(0, 0), new(1, 1)] },
        {
            ["S#...", ".#.#.", ".#.#.", "...#T"],
            [new(0, 0), new(0, 1), new(0, 2), new(1, 3), new(2, 2), new(2, 1), new(3, 0), new(4, 1), new(4, 2), new(4, 3)]
        },
        { ["T.S"], [new(2, 0), new(1, 0), new(0, 0)] },
    };

    [Theory]
    [MemberData(nameof(HandDrawnRoutes))]
    public void A_search_finds_the_route_on_a_hand_drawn_map(string[] rows, IntVector2[] route)
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(rows);
        PathFinder finder = map.pathFinder!;
        InstallErrorCounter();

        Assert.True(finder.FindPath(start, target).IsCompletedSuccessfully);

        Assert.Equal(route, Route(finder));
        Assert.Equal((true, target, 0), (finder.isFindCompleted, finder.EndPoint, _errorCalls));
        // The error function is still installed, as a successful search neither calls nor clears
        // it.
        Assert.NotNull(PathFinder.FindPathErrorAction);
    }

    [Fact]
    public void Route_nodes_carry_their_parents_and_costs_and_the_next_search_counts_on_from_its_start()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T.."]);
        PathFinder finder = map.pathFinder!;

        finder.FindPath(start, target);
        List<Node> first = [.. finder.CurrentPath];
        finder.FindPath(target, new IntVector2(4, 0));

        // The start's own cost and parent are whatever earlier searches left: costs count on from it.
        int g = first[0].GCost;
        // The parent of each later node is the node before it: first[1] points to first[0], and
        // first[2] to first[1].
        Assert.Equal([first[0], first[1]], first.Skip(1).Select(n => n.Parent));
        Assert.Equal([g, g + 10, g + 20], first.Select(n => n.GCost));
        // HCost is the estimate left to the target: one straight step of 10 from (1, 0), and 0 on
        // the target itself.
        Assert.Equal([10, 0], first.Skip(1).Select(n => n.HCost));
        // The second search starts on the very node where the first one ended, which still has
        // cost g + 20, so its two steps give g + 30 and g + 40.
        Assert.Same(first[2], finder.CurrentPath[0]);
        Assert.Equal([g + 20, g + 30, g + 40], finder.CurrentPath.Select(n => n.GCost));
        Assert.Equal(finder.CurrentPath, finder.RetracePath(finder.CurrentPath[0], finder.CurrentPath[^1]));
    }

    [Fact]
    public void A_search_from_a_cell_to_itself_is_a_route_of_that_cell()
    {
        (TMap map, IntVector2 start, _) = LoadRows(["S.T"]);
        InstallErrorCounter();

        map.pathFinder!.FindPath(start, start);

        Assert.Equal([start], Route(map.pathFinder));
        Assert.NotNull(PathFinder.FindPathErrorAction);
    }

    [Fact]
    public void The_target_is_entered_by_the_maps_test_and_the_start_is_never_tested()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T"]);
        // This function refuses both the start (x = 0) and the target (x = 2). The route is found
        // all the same, so neither of them was decided by it.
        Node.NewCanWalkEx = (x, y) => x == 1;

        map.pathFinder!.FindPath(start, target);

        Assert.Equal([start, new(1, 0), target], Route(map.pathFinder));
    }

    public static TheoryData<string[]> NoRouteMaps => new()
    {
        // the target blocked by the map, however reachable; a walled-in target
        { ["S.#"] },
        { ["S..#.", "...#.", "####T"] },
    };

    [Theory]
    [MemberData(nameof(NoRouteMaps))]
    public void A_search_without_a_route_ends_empty_and_calls_the_error_function_once(string[] rows)
    {
        (TMap map, IntVector2 start, _) = LoadRows(rows);
        // Taken from the bottom right corner because the first map has no T, its target being the
        // blocked cell itself.
        IntVector2 target = new(rows[0].Length - 1, rows.Length - 1);
        PathFinder finder = map.pathFinder!;
        // Leaves a route behind first, so that the empty route checked below must come from the
        // failed search clearing it.
        finder.FindPath(start, new IntVector2(1, 0));
        InstallErrorCounter();

        Assert.True(finder.FindPath(start, target).IsCompletedSuccessfully);

        Assert.Equal((0, true, target, 1), (finder.CurrentPath.Count, finder.isFindCompleted, finder.EndPoint, _errorCalls));
        // The error function is used up by its call: it has to be installed again to hear of
        // another failure.
        Assert.Null(PathFinder.FindPathErrorAction);
    }

    /// <summary>
    /// On a 10 by 5 map x runs from 0 to 9 and y from 0 to 4. The pairs cover negative values, the
    /// first x beyond the edge and values further out, on the target side and on the start side.
    /// </summary>
    public static TheoryData<IntVector2, IntVector2> OutsideTheMap => new()
    {
        { new(1, 1), new(-1, 5) },
        { new(1, 1), new(5, -1) },
        { new(1, 1), new(10, 0) },
        { new(1, 1), new(11, 0) },
        { new(1, 1), new(0, 6) },
        { new(-1, 0), new(1, 1) },
        { new(0, -1), new(1, 1) },
        { new(10, 0), new(1, 1) },
    };

    [Theory]
    [MemberData(nameof(OutsideTheMap))]
    public void A_start_or_target_outside_the_map_ends_through_the_error_function(IntVector2 start, IntVector2 target)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(10, 5));
        PathFinder finder = map.pathFinder!;
        Node.NewCanWalkEx = map.CanMove;
        InstallErrorCounter();

        finder.FindPath(start, target);

        // EndPoint holds the requested target even when that target lies outside the map.
        Assert.Equal((0, true, 1, target), (finder.CurrentPath.Count, finder.isFindCompleted, _errorCalls, finder.EndPoint));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(200)]
    public void Cancelling_during_the_search_ends_it_at_the_next_test(int walkTests)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(100, 100));
        PathFinder finder = map.pathFinder!;
        // The count of later tests starts at -1 and goes up with each test after the cancelling
        // one, so a final -1 means that none followed.
        int tests = 0, testsAfterCancel = -1;
        Node.NewCanWalkEx = (x, y) =>
        {
            // Cancels from inside the search, at the given test. The cell is still reported
            // walkable, so the search ends because of the token and not for lack of open cells.
            if (++tests == walkTests)
                finder.FindPathCancellToken!.Cancel();
            else if (tests > walkTests)
                testsAfterCancel++;
            return true;
        };
        InstallErrorCounter();

        finder.FindPath(new IntVector2(0, 0), new IntVector2(99, 99));

        Assert.Equal((0, true, 1, -1), (finder.CurrentPath.Count, finder.isFindCompleted, _errorCalls, testsAfterCancel));
    }

    [Fact]
    public async Task A_search_can_be_cancelled_from_another_thread()
    {
        TMap map = _context.LoadWhole(WalledInTarget(1000));
        PathFinder finder = map.pathFinder!;
        InstallErrorCounter();
        using var started = new ManualResetEventSlim();
        int walkTests = 0;
        Node.NewCanWalkEx = (x, y) =>
        {
            // The first test holds the search until the other thread has cancelled it.
            if (++walkTests == 1)
            {
                started.Set();
                SpinWait.SpinUntil(() => finder.FindPathCancellToken!.IsCancellationRequested, TimeSpan.FromSeconds(10));
            }

            return map.CanMove(x, y);
        };
        // Each search makes its own token source. The old one is kept to prove that; it may be
        // null here if none was made yet.
        CancellationTokenSource? previous = finder.FindPathCancellToken;
        Task canceller = Task.Run(() =>
        {
            // Waits until the search is inside its first walk test, since a token read earlier
            // would not be the one of this search. The time limits keep a failure from hanging the
            // run.
            started.Wait(TimeSpan.FromSeconds(10));
            finder.FindPathCancellToken!.Cancel();
        });

        await finder.FindPath(new IntVector2(0, 0), new IntVector2(998, 998));
        await canceller.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotSame(previous, finder.FindPathCancellToken);
        // One walk test in all: the search stopped after the test that was held, although an
        // uncancelled search would flood the map.
        Assert.Equal((0, true, 1, 1), (finder.CurrentPath.Count, finder.isFindCompleted, _errorCalls, walkTests));
    }

    [Fact]
    public void A_search_on_a_small_map_after_a_flood_of_a_large_one_finds_its_route()
    {
        // The nodes are shared between maps, so this flood leaves costs and parents on the cells
        // that the small map uses next. The search below must not be misled by them.
        TMap large = _context.LoadWhole(WalledInTarget(1000), "1.map");
        Node.NewCanWalkEx = large.CanMove;
        large.pathFinder!.FindPath(new IntVector2(0, 0), new IntVector2(998, 998));
        Assert.Empty(large.pathFinder.CurrentPath);

        (TMap small, IntVector2 start, IntVector2 target) = LoadRows(["S..#", "...#", "#..T"]);
        small.pathFinder!.FindPath(start, target);

        Assert.Equal([start, new(1, 1), new(2, 2), target], Route(small.pathFinder));
    }

    [Fact]
    public void Every_finder_searches_the_map_made_last()
    {
        (TMap first, _, _) = LoadRows(["S.T"]);
        // This finder came from the first map, where the way is open, but it searches the static
        // current map, where (1, 0) is blocked.
        PathFinder earlier = first.pathFinder!;
        (TMap second, _, _) = LoadRows(["S#T"]);

        earlier.FindPath(new IntVector2(0, 0), new IntVector2(2, 0));

        Assert.Same(second, PathFinder.Map);
        Assert.Empty(earlier.CurrentPath);
    }

    [Fact]
    public void An_error_function_installed_during_its_call_stays_for_the_next_search()
    {
        (TMap map, IntVector2 start, _) = LoadRows(["S.#"]);
        Action next = () => _errorCalls += 10;
        PathFinder.FindPathErrorAction = () =>
        {
            _errorCalls++;
            // Holds because the search clears the static field before it calls the function.
            // Clearing it afterwards would wipe out the function installed here.
            PathFinder.FindPathErrorAction = next;
        };

        map.pathFinder!.FindPath(start, new IntVector2(2, 0));

        // A count of 11 would mean that the newly installed function had been called for the same
        // failure.
        Assert.Equal(1, _errorCalls);
        Assert.Same(next, PathFinder.FindPathErrorAction);
    }

    [Fact]
    public void An_error_function_that_raises_fails_the_task_of_its_search()
    {
        (TMap map, IntVector2 start, _) = LoadRows(["S.#"]);
        PathFinder.FindPathErrorAction = () => throw new InvalidOperationException("game logic broke");

        Task search = map.pathFinder!.FindPath(start, new IntVector2(2, 0));

        // The exception does not leave FindPath; it is stored in the returned task, whose
        // AggregateException wraps it. The search is still marked completed and the function is
        // still cleared.
        Assert.Equal("game logic broke", search.Exception!.InnerException!.Message);
        Assert.True(map.pathFinder.isFindCompleted);
        Assert.Null(PathFinder.FindPathErrorAction);
    }

    [Fact]
    public void A_search_without_a_walkability_function_logs_the_error_and_ends_through_the_error_function()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T"]);
        Node.NewCanWalkEx = null;
        InstallErrorCounter();

        map.pathFinder!.FindPath(start, target);

        // The missing function is logged once as an exception that names it, and the search then
        // ends like one without a route.
        Assert.Contains("NewCanWalkEx", Assert.Single(_context.LogLines.Lines(LogLevel.Exception)));
        Assert.Equal((0, 1), (map.pathFinder.CurrentPath.Count, _errorCalls));
    }

    [Fact]
    public void A_search_or_repair_started_while_one_runs_is_refused()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S...T"]);
        PathFinder finder = map.pathFinder!;
        var other = new PathFinder(map);
        Task? inner = null;
        bool? repaired = null;
        Node.NewCanWalkEx = (x, y) =>
        {
            // The walk function runs for many cells, so the check limits the nested calls to the
            // first. Both are made while the outer search is under way.
            if (inner is null)
            {
                inner = other.FindPath(start, target);
                repaired = finder.FixPath(start);
            }

            return map.CanMove(x, y);
        };
        InstallErrorCounter();

        finder.FindPath(start, target);

        Assert.Equal(5, finder.CurrentPath.Count);
        Assert.True(inner!.IsCompletedSuccessfully);
        // The single error call belongs to the refused search. The refused repair just returns
        // false, and the outer search still finds its five points.
        Assert.Equal((false, 1, 0), (repaired, _errorCalls, other.CurrentPath.Count));
        Assert.Equal(2, _context.Errors.Count(line => line.Contains("already running")));
    }

    [Fact]
    public void A_search_refused_while_another_finder_searches_leaves_no_route_behind()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S...T"]);
        PathFinder finder = map.pathFinder!;
        var other = new PathFinder(map);
        // Gives the second finder a route of its own, so that the test can see the refusal empty
        // it.
        other.FindPath(start, target);
        Assert.Equal(5, other.CurrentPath.Count);
        Task? refused = null;
        Node.NewCanWalkEx = (x, y) =>
        {
            // Assigned at the first walk test only; later tests find the task set and go straight
            // to the map's answer.
            refused ??= other.FindPath(target, start);
            return map.CanMove(x, y);
        };
        InstallErrorCounter();

        finder.FindPath(start, target);

        Assert.True(refused!.IsCompletedSuccessfully);
        Assert.Equal((0, new IntVector2(-1, -1), 1), (other.CurrentPath.Count, other.GetPathPoint(), _errorCalls));
        Assert.Equal(5, finder.CurrentPath.Count);
    }

    [Fact]
    public void A_search_refused_while_its_own_finder_repairs_leaves_the_route_to_the_repair()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S...T", "....."]);
        PathFinder finder = map.pathFinder!;
        finder.FindPath(start, target);
        Task? refused = null;
        Node.NewCanWalkEx = (x, y) =>
        {
            // Here the refused search belongs to the finder that is being repaired. Emptying its
            // route, as in the test above, would take away the list that the repair is about to
            // splice.
            refused ??= finder.FindPath(target, start);
            return map.CanMove(x, y);
        };

        Assert.True(finder.FixPath(new IntVector2(0, 1)));

        Assert.True(refused!.IsCompletedSuccessfully);
        // The repair went through: its new start (0, 1) joins the old row at (1, 0) and the
        // remaining points are as before.
        Assert.Equal([new(0, 1), new(1, 0), new(2, 0), new(3, 0), target], Route(finder));
    }

    [Fact]
    public void A_repair_of_an_empty_route_is_false()
    {
        (TMap map, IntVector2 start, _) = LoadRows(["S.T"]);

        Assert.False(map.pathFinder!.FixPath(start));
        Assert.Empty(map.pathFinder.CurrentPath);
    }

    [Fact]
    public void A_repair_of_a_one_point_route_plans_to_that_point()
    {
        (TMap map, _, _) = LoadRows(["S.....T"]);
        PathFinder finder = map.pathFinder!;
        // A search from a cell to itself is the way to get a route of one point, here (5, 0).
        finder.FindPath(new IntVector2(5, 0), new IntVector2(5, 0));

        Assert.True(finder.FixPath(new IntVector2(3, 0)));

        Assert.Equal([new(3, 0), new(4, 0), new(5, 0)], Route(finder));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void A_repair_replaces_the_route_up_to_point_31_and_keeps_the_rest(int points)
    {
        (TMap map, _, _) = LoadRows([new string('.', 45), "S" + new string('.', 44), new string('.', 45)]);
        PathFinder finder = map.pathFinder!;
        finder.FindPath(new IntVector2(0, 1), new IntVector2(points - 1, 1));
        // Index of the point the repair plans to: 9, the last one, for 10 points, and 31 for 40
        // points, which leaves points 32 to 39 untouched.
        int end = Math.Min(points, 32) - 1;

        Assert.True(finder.FixPath(new IntVector2(0, 0)));

        IntVector2[] route = Route(finder);
        // The length stays the same because the new start is one row up: one step on the way to
        // (end, 1) is diagonal, so the way still has end + 1 points.
        Assert.Equal(points, route.Length);
        Assert.Equal(new IntVector2(0, 0), route[0]);
        Assert.Equal(new IntVector2(end, 1), route[end]);
        Assert.Equal(Enumerable.Range(end + 1, points - end - 1).Select(x => new IntVector2(x, 1)), route[(end + 1)..]);
        // With open rows around it the new part has several equally short forms, so the test asks
        // for unbroken steps instead of exact cells.
        Assert.All(route.Zip(route.Skip(1)), step => Assert.True(IsStep(step.First, step.Second)));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void A_repair_whose_route_changed_meanwhile_is_false_and_splices_nothing(int points)
    {
        (TMap map, _, _) = LoadRows([new string('.', 45), "S" + new string('.', 44)]);
        PathFinder finder = map.pathFinder!;
        finder.FindPath(new IntVector2(0, 1), new IntVector2(points - 1, 1));
        bool walked = false;
        Node.NewCanWalkEx = (x, y) =>
        {
            // Takes the first point off the route while the repair is planning, as a walking
            // character would. The flag stops it from taking more.
            if (!walked)
                walked = finder.GetPathPoint() == new IntVector2(0, 1);
            return map.CanMove(x, y);
        };

        Assert.False(finder.FixPath(new IntVector2(0, 0)));

        Assert.True(walked);
        // The route lacks just the point that was handed out, and nothing of the planned part was
        // put in.
        Assert.Equal(Enumerable.Range(1, points - 1).Select(x => new IntVector2(x, 1)), Route(finder));
    }

    [Fact]
    public void A_repair_from_outside_the_map_logs_the_error_and_is_false()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T"]);
        map.pathFinder!.FindPath(start, target);

        Assert.False(map.pathFinder.FixPath(new IntVector2(5, 0)));

        Assert.Single(_context.LogLines.Lines(LogLevel.Exception));
        // The route that was there before the failed repair is kept whole.
        Assert.Equal(3, map.pathFinder.CurrentPath.Count);
    }

    [Fact]
    public void A_repair_towards_a_route_of_an_earlier_larger_map_is_false()
    {
        (TMap large, _, _) = LoadRows([new string('.', 30)]);
        PathFinder finder = large.pathFinder!;
        finder.FindPath(new IntVector2(0, 0), new IntVector2(29, 0));
        // Loading makes this 3-cell map the current one, so the old route's last point (29, 0),
        // which the repair would plan to, now lies outside.
        LoadRows(["S.T"]);

        Assert.False(finder.FixPath(new IntVector2(0, 0)));
        Assert.Equal(30, finder.CurrentPath.Count);
    }

    [Fact]
    public void Route_points_are_handed_out_one_by_one_then_minus_one()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T"]);
        PathFinder finder = map.pathFinder!;
        Assert.Equal(new IntVector2(-1, -1), finder.GetPathPoint());
        finder.FindPath(start, target);

        // Reading takes points from the front, and (-1, -1) marks the end. A finder that has not
        // searched yet gives the same mark.
        Assert.Equal([start, new(1, 0), target, new(-1, -1)], Enumerable.Range(0, 4).Select(_ => finder.GetPathPoint()));

        finder.FindPath(start, target);
        // Drops all points not yet handed out, so the next read gives the end mark.
        finder.GetPointOver();
        Assert.Equal(new IntVector2(-1, -1), finder.GetPathPoint());
    }

    [Fact]
    public void A_node_moved_by_the_game_logic_is_back_on_its_cell_at_the_next_search()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S...T"]);
        PathFinder finder = map.pathFinder!;
        finder.FindPath(start, target);
        Node moved = finder.CurrentPath[2];
        // Nodes are shared objects that callers can change, here through SetNode and through
        // Location. The next search must put both back on their cells and still use the same node
        // objects.
        moved.SetNode(40, 40);
        finder.CurrentPath[3].Location = new IntVector2(-7, 3);

        finder.FindPath(start, target);

        Assert.Equal([start, new(1, 0), new(2, 0), new(3, 0), target], Route(finder));
        Assert.Same(moved, finder.CurrentPath[2]);
    }

    [Fact]
    public void Building_the_grid_again_keeps_its_nodes()
    {
        (TMap map, IntVector2 start, IntVector2 target) = LoadRows(["S.T"]);
        map.pathFinder!.FindPath(start, target);
        Node first = map.pathFinder.CurrentPath[0];

        Assert.True(PathFinder.InitGrid().IsCompletedSuccessfully);
        map.pathFinder.FindPath(start, target);

        // The same object comes back, so references to nodes held from before stay valid after a
        // second InitGrid.
        Assert.Same(first, map.pathFinder.CurrentPath[0]);
    }

    [Fact]
    public void A_parent_chain_that_misses_the_start_raises()
    {
        (TMap map, _, _) = LoadRows(["S.T"]);
        // The chain ends at (1, 0), whose parent is null, without reaching the start.
        Node start = new(0, 0), end = new(2, 0) { Parent = new Node(1, 0) };

        Assert.Throws<InvalidOperationException>(() => map.pathFinder!.RetracePath(start, end));
    }

    [Fact]
    public void A_parent_chain_with_a_loop_raises_instead_of_running_for_ever()
    {
        (TMap map, _, _) = LoadRows(["S.T"]);
        Node a = new(1, 0), b = new(2, 0) { Parent = a };
        // The two nodes are each other's parents, so following the chain would never reach the
        // start or a null.
        a.Parent = b;

        Assert.Throws<InvalidOperationException>(() => map.pathFinder!.RetracePath2(new Node(0, 0), b));
    }

    [Fact]
    public void Retracing_runs_from_the_start_to_the_end_into_the_same_list_each_time()
    {
        (TMap map, _, _) = LoadRows(["S.T"]);
        Node start = new(0, 0), middle = new(1, 0) { Parent = start }, end = new(2, 0) { Parent = middle };

        List<Node> route = map.pathFinder!.RetracePath(start, end);

        Assert.Equal([start, middle, end], route);
        // The finder refills one list instead of making a new one, so a caller that keeps the
        // result sees it change with the next call: route now holds just the start.
        Assert.Same(route, map.pathFinder.RetracePath(start, start));
        Assert.Equal([start], route);
    }

    [Fact]
    public void Routes_match_the_plain_reading_on_many_seeded_maps()
    {
        // The fixed seed makes the maps and searches the same in each run, so a failure can be
        // repeated.
        var random = new Random(20240611);
        int compared = 0, found = 0;
        for (int round = 0; round < 60; round++)
        {
            int width = random.Next(2, 48), height = random.Next(2, 48);
            // Up to 45 percent of the cells are blocked, which gives a mix of open maps and maps
            // with cut-off areas. Start and target are drawn freely and may be blocked cells.
            double obstacles = random.NextDouble() * 0.45;
            var writer = new MapFileWriter(width, height, MapFileLayout.V2);
            writer.Fill((_, _) => random.NextDouble() < obstacles ? MapCellRecord.Blocked : MapCellRecord.Open);
            TMap map = _context.LoadWhole(writer, $"{round}.map");
            Node.NewCanWalkEx = map.CanMove;
            var literal = new LiteralPathFinder(width, height, map.CanMove, map.NewCanMove);
            PathFinder finder = map.pathFinder!;

            for (int search = 0; search < 12; search++)
            {
                var start = new IntVector2(random.Next(width), random.Next(height));
                var target = new IntVector2(random.Next(width), random.Next(height));
                finder.FindPath(start, target);

                List<IntVector2>? expected = literal.FindPath(start, target);
                // A null from the second finder means that it found no route, which must match an
                // empty route here.
                Assert.Equal(expected ?? [], Route(finder));
                compared++;
                found += expected is null ? 0 : 1;
            }
        }

        Assert.Equal(720, compared);
        // Guards the test itself: if nearly all searches failed, or nearly all succeeded, the
        // comparison would say little. The total is 60 maps times 12 searches.
        Assert.InRange(found, 200, 700);
    }

    private (TMap Map, IntVector2 Start, IntVector2 Target) LoadRows(string[] rows)
    {
        // A new file name for each load, as some tests load several maps into one folder.
        TMap map = _context.LoadWhole(MapFileWriter.FromRows(rows), $"{Guid.NewGuid():N}.map");
        // Replaces the walkability function, so a test that needs its own must install it after
        // this call.
        Node.NewCanWalkEx = map.CanMove;
        return (map, Find(rows, 'S'), Find(rows, 'T'));
    }

    private static IntVector2 Find(string[] rows, char mark)
    {
        for (int y = 0; y < rows.Length; y++)
        {
            int x = rows[y].IndexOf(mark);
            if (x >= 0)
                return new IntVector2(x, y);
        }

        // The mark is missing; tests on such maps discard this value and give their target
        // themselves.
        return new IntVector2(-1, -1);
    }

    /// <summary>An open map whose cell (998, 998) is walled in: a search for it floods every other cell.</summary>
    private static MapFileWriter WalledInTarget(int size)
    {
        var writer = new MapFileWriter(size, size, MapFileLayout.Old);
        // For size 1000 the loop blocks column 997 and row 997 from 997 to 999, and the three
        // lines after it block (999, 999), (998, 999) and (999, 998). Together they are the eight
        // neighbours of (998, 998), which itself stays open.
        for (int i = size - 3; i < size; i++)
        {
            writer[i, size - 3] = MapCellRecord.Blocked;
            writer[size - 3, i] = MapCellRecord.Blocked;
        }

        writer[size - 1, size - 1] = MapCellRecord.Blocked;
        writer[size - 2, size - 1] = MapCellRecord.Blocked;
        writer[size - 1, size - 2] = MapCellRecord.Blocked;
        return writer;
    }

    /// <summary>
    /// Counts at most one failure per call, because a search that fails clears the function.
    /// </summary>
    private void InstallErrorCounter() => PathFinder.FindPathErrorAction = () => _errorCalls++;

    private static IntVector2[] Route(PathFinder finder) => finder.CurrentPath.Select(n => n.Location).ToArray();

    /// <summary>
    /// True for the eight neighbours: (0, 0) to (1, 1) gives 1, while the same cell gives 0 and a
    /// gap of two cells gives 2.
    /// </summary>
    private static bool IsStep(IntVector2 a, IntVector2 b) =>
        Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y)) == 1;
}
