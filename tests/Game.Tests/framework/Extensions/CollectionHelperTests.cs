/*
 * Pins down the edge cases of the extension methods for dictionaries, sequences, arrays and grids,
 * and of a few integer and float helpers. The tests are independent and need no engine world: each
 * builds a small collection, calls the helpers and compares results and side effects. Much of the
 * value lies in the inputs at the limits, such as missing keys, negative indices, empty or null
 * sequences and cells on the edge of a grid. The grid tests treat the first index as the row and
 * the second as the position in that row.
 */
using System.Collections;
using Korvel;
using ShapeKit.Generic;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class CollectionHelperTests
{
    [Fact]
    public void Dictionary_reads_never_insert_and_writes_report_what_they_did()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // The same dictionary typed as the interface, so that both receiver types are tried.
        IDictionary<string, int> id = d;

        Assert.Equal(0, d.GetValueOrDefault("missing"));
        Assert.Equal(7, id.GetValueOrDefault("missing", 7));
        Assert.False(d.ContainsKey("missing"));

        // The writers return true only when the key was new. AddOrChange replaces 1 by 10 and
        // returns false, while AddOrDontChange also returns false but keeps the 10.
        Assert.True(d.AddOrChange("b", 2));
        Assert.False(d.AddOrChange("a", 10));
        Assert.Equal(10, d["a"]);

        Assert.False(d.AddOrDontChange("a", 99));
        Assert.Equal(10, d["a"]);

        Assert.Equal(5, d.GetOrAdd("c", 5));
        Assert.Equal(5, d["c"]);

        int calls = 0;
        // The factory is called only for a missing key; "a" exists, so the counter stays 0.
        Assert.Equal(10, d.GetOrAdd("a", _ => { calls++; return 0; }));
        Assert.Equal(0, calls);

        var lists = new Dictionary<int, List<string>>();
        var first = lists.GetOrAddNew(3);
        Assert.Same(first, lists.GetOrAddNew(3));

        // The key exists, so the fallback 0 plays no part: the stored 10 goes through the lambda
        // and 11 is written back. The result is false although the value changed.
        Assert.False(d.GetValueOrDefaultAndSet("a", 0, v => v + 1));
        Assert.Equal(11, d["a"]);
    }

    [Fact]
    public void GetKeyOrDefault_takes_the_first_pair_and_never_matches_a_stored_null()
    {
        var d = new Dictionary<string, string> { ["x"] = null, ["first"] = "v", ["second"] = "v" };
        Assert.Equal("first", d.GetKeyOrDefault("v"));
        Assert.Null(d.GetKeyOrDefault("none"));
        // "x" holds null, yet a search for null gives the fallback instead of "x".
        Assert.Equal("fallback", d.GetKeyOrDefault(null, "fallback"));
    }

    [Fact]
    public void RemoveAll_removes_matching_pairs_while_walking_a_snapshot()
    {
        var d = new Dictionary<int, int> { [1] = 1, [2] = 2, [3] = 3, [4] = 4 };
        // The result is the number of pairs removed, here those with the values 2 and 4.
        Assert.Equal(2, d.RemoveAll(p => p.Value % 2 == 0));
        Assert.Equal(new[] { 1, 3 }, d.Keys.ToArray());
    }

    /// <summary>
    /// Circular addressing takes the index modulo the length and keeps it positive: with three
    /// elements -1 and -4 both land on 2, 3 on 0 and 7 on 1. Without it, an index outside 0 to 2
    /// gives the default, null for strings.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "r")]
    [InlineData(3, true, "p")]
    [InlineData(-4, true, "r")]
    [InlineData(7, true, "q")]
    [InlineData(3, false, null)]
    [InlineData(-1, false, null)]
    [InlineData(1, false, "q")]
    public void TryGet_addresses_in_range_circular_or_default(int index, bool circular, string expected)
    {
        var a = new[] { "p", "q", "r" };
        Assert.Equal(expected, a.TryGet(index, circular));
        Assert.Equal(expected, ((IList<string>)a.ToList()).TryGet(index, circular));
    }

    [Fact]
    public void TryGet_fallback_and_TrySet_follow_the_same_addressing()
    {
        var a = new[] { 1, 2, 3 };
        // An integer as second argument is the fallback for an index out of range, not the
        // circular switch.
        Assert.Equal(9, a.TryGet(5, 9));
        Assert.Equal(2, a.TryGet(1, 9));
        // Index 3 is one past the end, so nothing is written; -1 with wrapping then reaches the
        // last slot.
        Assert.False(a.TrySet(3, 7));
        Assert.True(a.TrySet(-1, 7, true));
        Assert.Equal(new[] { 1, 2, 7 }, a);
        // An empty array has no slot to wrap to, so circular access throws instead of returning
        // the default.
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().TryGet(0, true));
    }

    /// <summary>
    /// A null element adds no text but keeps its separator, and a null sequence gives null rather
    /// than "[]".
    /// </summary>
    public static IEnumerable<object[]> ArrayTexts => new[]
    {
        new object[] { new[] { 1, 2, 3 }, "[1,2,3,]" },
        new object[] { Array.Empty<int>(), "[]" },
        new object[] { new[] { "a", null, "b" }, "[a,,b,]" },
        new object[] { null, null },
    };

    [Theory]
    [MemberData(nameof(ArrayTexts))]
    public void ArrayToString_puts_the_separator_after_every_element(IEnumerable sequence, string expected)
    {
        Assert.Equal(expected, sequence.ArrayToString());
    }

    [Fact]
    public void ArrayToString_with_another_separator()
    {
        Assert.Equal("[1; 2; ]", new[] { 1, 2 }.ArrayToString("; "));
        Assert.Equal("[1|2|]", new[] { 1, 2 }.ArrayToString('|'));
    }

    [Fact]
    public void Sequence_searches_and_conversions()
    {
        var a = new[] { 5, 6, 7, 6 };
        Assert.Equal(1, a.IndexOf(6));
        Assert.Equal(0, a.IndexOf(5));
        Assert.Equal(-1, a.IndexOf(9));
        Assert.Equal(2, a.IndexOf(x => x > 6));
        // The null sits at index 0 and the added 1 makes the expected value 1; a miss would give
        // 0.
        Assert.Equal(1, new[] { null, "b" }.AsEnumerable().IndexOf((string)null) + 1);
        Assert.Equal(-1, new[] { "a" }.AsEnumerable().IndexOf((string)null));
        Assert.Equal(7, a.Find(x => x > 6));
        // Without a match Find returns the default, so for integers a miss looks the same as a
        // found 0.
        Assert.Equal(0, a.Find(x => x > 60));
        Assert.Equal(new[] { 6, 7, 6 }, a.FindAll(x => x > 5));
        Assert.Equal(new[] { "5", "6", "7", "6" }, a.ConvertAll(x => x.ToString()));
        // Except takes a single value here and drops both occurrences of 6.
        Assert.Equal(new[] { 5, 7 }, a.AsEnumerable().Except(6).ToArray());
        Assert.True(((int[])null).IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        Assert.False(a.IsNullOrEmpty());

        var seen = new List<string>();
        a.ForEach((i, x) => seen.Add(i + ":" + x));
        Assert.Equal(new[] { "0:5", "1:6", "2:7", "3:6" }, seen);
    }

    [Fact]
    public void Lazy_conversions_run_the_converter_on_every_enumeration()
    {
        int calls = 0;
        var lazy = new List<int> { 1, 2 }.AsEnumerable().ConvertAll(x => { calls++; return x * 2; });
        Assert.Equal(0, calls);
        Assert.Equal(new[] { 2, 4 }, lazy.ToArray());
        Assert.Equal(new[] { 2, 4 }, lazy.ToArray());
        // Nothing runs until the first ToArray, and no result is cached: two elements enumerated
        // twice make four calls. A converter with side effects or a high cost therefore pays again
        // on each pass.
        Assert.Equal(4, calls);
    }

    /// <summary>
    /// In the first row the 5 at index 1 wins over the equal one at index 2. A lone int.MinValue is
    /// not picked and gives the default, just like an empty input, so callers cannot tell these two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 5, 5, 2 }, 1)]
    [InlineData(new[] { 3 }, 0)]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { int.MinValue }, -1)]
    public void FindMax_keeps_the_first_of_equal_greatest(int[] values, int expectedIndex)
    {
        // Pairing each value with its index makes equal values distinguishable. It also separates
        // the default (0, 0) from the element (int.MinValue, 0).
        var items = values.Select((v, i) => (v, i)).ToArray();
        var best = items.AsEnumerable().FindMax(x => x.v);
        if (expectedIndex < 0) Assert.Equal(default, best);
        else Assert.Equal(expectedIndex, best.i);
    }

    [Fact]
    public void Pop_takes_the_first_element_and_refuses_an_empty_set()
    {
        var set = new HashSet<int> { 4, 8 };
        // HashSet promises no order, so the test asks which element comes first instead of
        // assuming 4.
        int first = set.First();
        Assert.Equal(first, set.Pop());
        Assert.DoesNotContain(first, set);
        var error = Assert.Throws<ArgumentException>(() => new HashSet<int>().Pop());
        Assert.Equal("HashSet must not be empty.", error.Message);
    }

    [Fact]
    public void Bits_pack_least_significant_first()
    {
        // Ten bits need two bytes. Bit 0 gives 0x01 in the first byte, and bit 9 is bit 1 of the
        // second byte, which gives 0x02.
        var bits = new BitArray(new[] { true, false, false, false, false, false, false, false, false, true });
        Assert.Equal(new byte[] { 0x01, 0x02 }, bits.ToByteArray());
    }

    [Fact]
    public void SplitPairArray_keeps_the_order()
    {
        var pairs = new[] { new Pair<Vector3>(Vector3.one, Vector3.zero), new Pair<Vector3>(Vector3.up, Vector3.down) };
        Helper.SplitPairArray(pairs, out var firsts, out var seconds);
        Assert.Equal(new[] { Vector3.one, Vector3.up }, firsts);
        Assert.Equal(new[] { Vector3.zero, Vector3.down }, seconds);
    }

    /// <summary>
    /// The rows differ in length, so the walks must use the length of the current row: the cell
    /// after (0, 2) is (1, 0), and the one after (1, 0) is (0, 0) again.
    /// </summary>
    private static readonly string[][] Rows = { new[] { "a", "b", "c" }, new[] { "d" } };

    [Theory]
    [InlineData(0, 2, 1, 0)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 0, 0, 1)]
    public void Next_walks_in_row_order_and_wraps(int x, int y, int ex, int ey)
    {
        Assert.Equal(new Vector2Int(ex, ey), Rows.Next(new Vector2Int(x, y)));
        // The float overload drops the fraction, so 2.9 still means index 2; rounding would pick
        // another cell.
        Assert.Equal(new Vector2Int(ex, ey), Rows.Next(x + 0.9f, y + 0.9f));
    }

    [Theory]
    [InlineData(1, 0, 0, 2)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 2, 0, 1)]
    public void Prev_walks_back_and_wraps_to_the_last_cell(int x, int y, int ex, int ey)
    {
        Assert.Equal(new Vector2Int(ex, ey), Rows.Prev(x, y));
    }

    [Fact]
    public void Grid_reads_give_the_default_outside()
    {
        Assert.Equal("d", Rows.TryGetValue(new Vector2Int(1, 0)));
        // Row 1 exists but has only one cell, so the second index is checked against that row; the
        // next line tests a row that does not exist.
        Assert.Null(Rows.TryGetValue(new Vector2Int(1, 1)));
        Assert.Null(Rows.TryGetValue(new Vector2Int(5, 0)));
    }

    /// <summary>
    /// The rows cover the centre, a corner, an edge and a single cell: a corner keeps 2 of 4 and 3
    /// of 8 neighbours, an edge 3 and 5, and a lone cell has none.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1, 1, 4, 8)]
    [InlineData(3, 3, 0, 0, 2, 3)]
    [InlineData(3, 3, 2, 1, 3, 5)]
    [InlineData(1, 1, 0, 0, 0, 0)]
    public void Neighbours_stay_inside_the_grid(int sizeX, int sizeY, int x, int y, int four, int eight)
    {
        var grid = new int[sizeX, sizeY];
        Assert.Equal(four, grid.Neighbours4Side(x, y).Count());
        Assert.Equal(eight, grid.Neighbours8Side(x, y).Count());
    }

    [Fact]
    public void Neighbours4Side_order_is_left_down_up_right()
    {
        var grid = new string[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) grid[i, j] = $"{i}{j}";
        // Neighbours come in ascending order of the first index, then of the second, without the
        // centre cell. Callers that take the first match depend on this order.
        Assert.Equal(new[] { "01", "10", "12", "21" }, grid.Neighbours4Side(1, 1).ToArray());
        Assert.Equal(new[] { "00", "01", "02", "10", "12", "20", "21", "22" }, grid.Neighbours8Side(1, 1).ToArray());
    }

    /// <summary>
    /// In C# -1 % 5 is -1, so the helper has to shift negative remainders up to reach 4. A mode of
    /// 0 returns the number unchanged instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(-10, 5, 0)]
    [InlineData(3, 0, 3)]
    public void ModePositive_integer(int number, int mode, int expected) => Assert.Equal(expected, MathUtil.ModePositive(number, mode));

    [Theory]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(7.5f, 5f, 2.5f)]
    [InlineData(-7.5f, 5f, 2.5f)]
    public void ModePositive_float(float number, float mode, float expected) => Assert.Equal(expected, MathUtil.ModePositive(number, mode), 5);

    [Fact]
    public void Range_and_clamps()
    {
        // The end is exclusive, so equal bounds give an empty range and -2 to 2 stops at 1.
        Assert.Empty(MathUtil.Range(3, 3));
        Assert.Equal(new[] { -2, -1, 0, 1 }, MathUtil.Range(-2, 2));
        Assert.Equal(0, MathUtil.ClampZeroMax(-4));
        Assert.Equal(0f, MathUtil.ClampZeroMax(-0.5f));
        // Only the lower bound is fixed at zero; positive values pass unchanged.
        Assert.Equal(3.5f, MathUtil.ClampZeroMax(3.5f));
    }
}
