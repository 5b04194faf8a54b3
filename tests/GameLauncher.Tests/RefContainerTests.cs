/*
 * Checks two lists of sample containers, the 23 of CommonContainers and the 379 of KindContainers,
 * by the closed generic type of each entry. The expected kind list is rebuilt by reflection from
 * the types in Kinds, so its length and order follow from nested loops and not from a typed-out
 * table. The distinct-instances test joins both lists into one set, counts it by generic family
 * and checks that a number of near misses are absent.
 */
namespace Korvane.Launcher.Tests;

public sealed class RefContainerTests
{
    private static readonly Type[] Kinds = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(object), typeof(IntEnum)];
    /// <summary>
    /// Runs parallel to Kinds: the value at an index is what a tuple element of the type at that
    /// index must hold, so the two arrays must change together.
    /// </summary>
    private static readonly object?[] KindValues = [1, 1L, 1f, 1.0, null, IntEnum.A];

    [Fact]
    public void The_common_list_has_its_23_entries_in_order()
    {
        Type[] expected =
        [
            typeof(Dictionary<int, int>), typeof(Dictionary<int, long>), typeof(Dictionary<int, object>), typeof(Dictionary<long, int>),
            typeof(Dictionary<long, long>), typeof(Dictionary<long, object>), typeof(Dictionary<object, long>), typeof(Dictionary<object, object>),
            typeof(SortedDictionary<int, long>), typeof(SortedDictionary<int, object>), typeof(SortedDictionary<long, int>), typeof(SortedDictionary<long, object>),
            typeof(HashSet<int>), typeof(HashSet<long>), typeof(HashSet<object>),
            typeof(List<int>), typeof(List<long>), typeof(List<float>), typeof(List<double>), typeof(List<object>),
            typeof((int, int)), typeof((long, long)), typeof((object, object)),
        ];

        List<object> common = RefTypes.CommonContainers();

        Assert.Equal(expected, common.Select(e => e.GetType()));
        // The tuples follow 8 dictionaries, 4 sorted dictionaries, 3 hash sets and 5 lists, hence
        // 20 entries to skip.
        Assert.Equal([(1, 1), (1L, 1L), ((object)1, (object)1)], common.Skip(20));
    }

    [Fact]
    public void The_kind_list_has_its_379_entries_in_kind_order_with_the_first_position_slowest()
    {
        List<object> kinds = RefTypes.KindContainers();

        // Six kinds give 6 × 5 = 30 ordered pairs and 6 × 5 × 4 = 120 triples, so the sections add
        // up to 30 + 30 + 120 + 30 + 6 + 7 + 6 + 30 + 120 = 379.
        Assert.Equal(379, kinds.Count);
        Assert.Equal(ExpectedKindList(), kinds.Select(e => e.GetType()));
    }

    [Fact]
    public void Tuple_elements_are_one_the_first_enum_member_or_null()
    {
        foreach (object entry in RefTypes.KindContainers().Where(e => e is System.Runtime.CompilerServices.ITuple))
        {
            var tuple = (System.Runtime.CompilerServices.ITuple)entry;
            Type[] elementTypes = entry.GetType().GetGenericArguments();
            // The lookup uses the declared type argument, not the value's runtime type, because an
            // object element is null and has none.
            for (int i = 0; i < tuple.Length; i++)
                Assert.Equal(KindValues[Array.IndexOf(Kinds, elementTypes[i])], tuple[i]);
        }
    }

    [Fact]
    public void Together_they_name_385_distinct_instances_and_none_of_the_excluded_ones()
    {
        HashSet<Type> named = [.. RefTypes.CommonContainers().Concat(RefTypes.KindContainers()).Select(e => e.GetType())];

        // Of the 23 common types, 17 are in the kind list too. The other six repeat one type, as
        // Dictionary<int, int> and (long, long) do, so 379 + 6 = 385.
        Assert.Equal(385, named.Count);
        // The 30 pairs of unlike kinds, plus <int, int>, <long, long> and <object, object> from
        // the common list.
        Assert.Equal(33, named.Count(t => IsGeneric(t, typeof(Dictionary<,>)) && !IsTuple(t.GetGenericArguments()[0])));
        Assert.Equal(30, named.Count(t => IsGeneric(t, typeof(Dictionary<,>)) && IsGeneric(t.GetGenericArguments()[0], typeof(ValueTuple<,>))));
        Assert.Equal(120, named.Count(t => IsGeneric(t, typeof(Dictionary<,>)) && IsGeneric(t.GetGenericArguments()[0], typeof(ValueTuple<,,>))));
        Assert.Equal(30, named.Count(t => IsGeneric(t, typeof(SortedDictionary<,>))));
        Assert.Equal(6, named.Count(t => IsGeneric(t, typeof(HashSet<>))));
        Assert.Equal(7, named.Count(t => IsGeneric(t, typeof(List<>))));
        Assert.Equal([6, 33, 120], new[] { typeof(ValueTuple<>), typeof(ValueTuple<,>), typeof(ValueTuple<,,>) }.Select(g => named.Count(t => IsGeneric(t, g))));

        // Each entry breaks a rule of the lists: it repeats a kind in a form the common list
        // lacks, puts IntVector2 outside a List, or gives a tuple-keyed dictionary a value type
        // other than object.
        Type[] excluded =
        [
            typeof(Dictionary<float, float>), typeof(Dictionary<double, double>), typeof(Dictionary<IntEnum, IntEnum>),
            typeof((float, float)), typeof((double, double)), typeof((IntEnum, IntEnum)),
            typeof(SortedDictionary<int, int>), typeof(SortedDictionary<object, object>), typeof(HashSet<Korvane.Engine.IntVector2>),
            typeof(Dictionary<(int, long), int>), typeof((int, int, long)), typeof(Dictionary<(int, int), object>),
        ];
        Assert.DoesNotContain(named, excluded.Contains);
    }

    private static IEnumerable<Type> ExpectedKindList()
    {
        // The first from clause is the outer loop, so the pairs run (int, long), (int, float) and
        // on to (int, IntEnum) before (long, int).
        var pairs = (from a in Kinds from b in Kinds where a != b select (a, b)).ToList();
        var triples = (from a in Kinds from b in Kinds from c in Kinds where a != b && a != c && b != c select (a, b, c)).ToList();
        Type Tuple2((Type A, Type B) p) => typeof(ValueTuple<,>).MakeGenericType(p.A, p.B);
        Type Tuple3((Type A, Type B, Type C) t) => typeof(ValueTuple<,,>).MakeGenericType(t.A, t.B, t.C);

        return pairs.Select(p => typeof(Dictionary<,>).MakeGenericType(p.a, p.b))
            .Concat(pairs.Select(p => typeof(Dictionary<,>).MakeGenericType(Tuple2(p), typeof(object))))
            .Concat(triples.Select(t => typeof(Dictionary<,>).MakeGenericType(Tuple3(t), typeof(object))))
            .Concat(pairs.Select(p => typeof(SortedDictionary<,>).MakeGenericType(p.a, p.b)))
            .Concat(Kinds.Select(k => typeof(HashSet<>).MakeGenericType(k)))
            .Concat(Kinds.Append(typeof(Korvane.Engine.IntVector2)).Select(k => typeof(List<>).MakeGenericType(k)))
            .Concat(Kinds.Select(k => typeof(ValueTuple<>).MakeGenericType(k)))
            .Concat(pairs.Select(Tuple2))
            .Concat(triples.Select(Tuple3));
    }

    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    /// <summary>
    /// Compares the name's prefix so that tuples of every length match, where IsGeneric needs one
    /// definition per length.
    /// </summary>
    private static bool IsTuple(Type type) => type.IsGenericType && type.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal);
}
