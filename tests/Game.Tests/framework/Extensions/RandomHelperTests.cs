/*
 * Checks the random helpers for their results and for how far they advance the shared generator.
 * Draws.CountedBy runs an operation and reports its number of draws, which the table compares with
 * a fixed count. Other tests seed the generator first, so a run repeats exactly, and compare
 * sorted contents where the order is left to chance.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

/// <summary>Random picks: results, and how many numbers each takes from the shared generator.</summary>
public class RandomHelperTests
{
    /// <summary>
    /// Each operation is wrapped in an Action so that it draws only while being counted. A pick
    /// from fewer than two elements needs no draw, and a shuffle of n takes n - 1. Picking 3 of 10
    /// costs 9, as much as shuffling all ten, and picking 10 of 10 costs 18. Changing a count
    /// shifts every later result of a seeded sequence.
    /// </summary>
    public static IEnumerable<object[]> PickDraws => new[]
    {
        new object[] { "array of 0", (Action)(() => Array.Empty<int>().GetRandom()), 0 },
        new object[] { "array of 1", (Action)(() => new[] { 4 }.GetRandom()), 0 },
        new object[] { "array of 2", (Action)(() => new[] { 4, 5 }.GetRandom()), 1 },
        new object[] { "list of 3", (Action)(() => new List<int> { 1, 2, 3 }.GetRandom()), 1 },
        new object[] { "set of 1", (Action)(() => new HashSet<int> { 1 }.GetRandom()), 0 },
        new object[] { "set of 3", (Action)(() => new HashSet<int> { 1, 2, 3 }.GetRandom()), 1 },
        new object[] { "dictionary of 0", (Action)(() => new Dictionary<int, int>().GetRandom()), 0 },
        new object[] { "shuffle 0", (Action)(() => new List<int>().Shuffle()), 0 },
        new object[] { "shuffle 1", (Action)(() => new[] { 1 }.Shuffle()), 0 },
        new object[] { "shuffle 5", (Action)(() => new[] { 1, 2, 3, 4, 5 }.Shuffle()), 4 },
        new object[] { "amount 3 of 10", (Action)(() => Enumerable.Range(0, 10).ToArray().GetRandom(3)), 9 },
        new object[] { "amount 10 of 10", (Action)(() => Enumerable.Range(0, 10).ToArray().GetRandom(10)), 18 },
        new object[] { "amount of empty", (Action)(() => Array.Empty<int>().GetRandom(3)), 0 },
        new object[] { "point in rect", (Action)(() => new Rect(0, 0, 2, 2).RandomPointInside()), 2 },
        new object[] { "point in box", (Action)(() => new Bounds(Vector3.zero, Vector3.one).RandomPointInside()), 3 },
        new object[] { "random colour", (Action)(() => ColorUtils.Random()), 3 },
        new object[] { "random heading", (Action)(() => Quaternions.WithRandomY()), 1 },
    };

    [Theory]
    [MemberData(nameof(PickDraws))]
    public void Each_operation_takes_a_fixed_number_of_draws(string name, Action operation, int draws)
    {
        // Compared by hand so that a failure shows the name of the case.
        Assert.True(draws == Draws.CountedBy(operation), name);
    }

    [Fact]
    public void Shuffle_swaps_each_position_with_a_draw_from_the_rest()
    {
        const int seed = 77;
        Random.InitState(seed);
        var expected = new[] { 0, 1, 2, 3, 4, 5 };
        // Stops before the last position, which could only swap with itself. That is why five
        // elements take four draws.
        for (int i = 0; i < expected.Length - 1; i++)
        {
            // The upper bound is exclusive and i itself is allowed, so an element may stay in
            // place.
            int j = Random.Range(i, expected.Length);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        // The same seed replays the same draws, so the helper must make them in the same order and
        // with the same ranges to match.
        Random.InitState(seed);
        var list = new List<int> { 0, 1, 2, 3, 4, 5 };
        // The list is shuffled in place and handed back, not copied.
        Assert.Same(list, list.Shuffle());
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Empty_and_single_picks_give_default_and_the_element()
    {
        Assert.Equal(default, Array.Empty<Color>().GetRandom());
        Assert.Equal(9, new[] { 9 }.GetRandom());
        Assert.Equal(9, new HashSet<int> { 9 }.GetRandom());
        // The default here is a key-value pair with a null key and the value 0, not null.
        Assert.Equal(default, new Dictionary<string, int>().GetRandom());
    }

    /// <summary>
    /// An amount above the source length is capped: 25 from 10 elements gives 10.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    public void GetRandom_with_an_amount_gives_distinct_elements(int amount, int expectedCount)
    {
        Random.InitState(5);
        var source = Enumerable.Range(100, 10).ToArray();
        var picked = source.GetRandom(amount);
        Assert.Equal(expectedCount, picked.Length);
        // The source values all differ, so equal counts prove that no position was picked twice.
        Assert.Equal(expectedCount, picked.Distinct().Count());
        Assert.All(picked, p => Assert.Contains(p, source));
    }

    [Fact]
    public void RandomForEach_visits_every_element_once()
    {
        Random.InitState(3);
        var seen = new List<int>();
        new List<int> { 1, 2, 3, 4 }.RandomForEach(seen.Add);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void MixedNumbers_is_a_permutation_and_Randomize_keeps_every_cell()
    {
        Random.InitState(8);
        // The upper bound is left out: 2 and 8 give the six numbers 2 to 7.
        Assert.Equal(Enumerable.Range(2, 6), MathUtil.MixedNumbers(2, 8).OrderBy(x => x));

        var grid = new int[3, 4];
        // Fills row by row: i = 7 lands in row 7 / 4 = 1, column 7 % 4 = 3.
        for (int i = 0; i < 12; i++) grid[i / 4, i % 4] = i;
        int draws = Draws.CountedBy(() => grid.Randomize());
        // Randomize leaves the shared generator alone, so the seed above does not govern its order
        // and only the contents are compared.
        Assert.Equal(0, draws);
        Assert.Equal(Enumerable.Range(0, 12), grid.Cast<int>().OrderBy(x => x));
    }
}
