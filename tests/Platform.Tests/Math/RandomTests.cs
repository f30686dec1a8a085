/*
 * Tests the static Random generator: its repeatability, its ranges, the spread of its first draws
 * and how many draws each operation takes. The generator keeps one running state, so the tests
 * begin with InitState, and where order matters they replay a sequence from a seed or from a saved
 * Random.state. Range checks draw many times and test each value, or collect the values in a set
 * to show that the whole range is reached. Statistical limits are loose but repeatable, because
 * the seeds are fixed.
 */
namespace NightCourier.Platform.Tests;

public class RandomTests
{
    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        Random.InitState(1235);
        var first = new float[20];
        // The draws are stored first, since reseeding below restarts the same sequence.
        for (int i = 0; i < first.Length; i++) first[i] = Random.Range(-100f, 100f);

        Random.InitState(1235);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Random.Range(-100f, 100f));

        Random.InitState(1236);
        Assert.NotEqual(first[0], Random.Range(-100f, 100f));
    }

    [Fact]
    public void SavedStateResumesTheSequence()
    {
        Random.InitState(7);
        // One draw moves the generator past its seeded start, so the saved state must hold a
        // position and not just the seed.
        Random.Range(0, 10);
        Random.State saved = Random.state;
        int a = Random.Range(0, 1000000), b = Random.Range(0, 1000000);

        // Restoring must rewind both draws taken since the save, so a and b come again in that
        // order.
        Random.state = saved;
        Assert.Equal(a, Random.Range(0, 1000000));
        Assert.Equal(b, Random.Range(0, 1000000));
    }

    // Race set-ups seed the sequence and then draw a name for each AI car out of 16: every car of every race was
    // once "Lynx", because the first draws after a small seed were the same number. After any seed they must
    // spread as later draws do.
    [Fact]
    public void FirstDrawsAfterSmallSeedsSpreadLikeLaterOnes()
    {
        int repeatedFirstPair = 0, sameFirstDraw = 0;
        var firstDraws = new HashSet<int>();
        for (int seed = 0; seed < 64; seed++)
        {
            Random.InitState(seed);
            int a = Random.Range(0, 16), b = Random.Range(0, 16), c = Random.Range(0, 16);
            // Three equal draws also count here as a repeated pair; the next line counts them
            // separately.
            if (a == b) repeatedFirstPair++;
            if (a == b && b == c) sameFirstDraw++;
            firstDraws.Add(a);
        }
        // Uniform draws repeat about 4 times in 64 and three in a row about once in 256.
        Assert.InRange(repeatedFirstPair, 0, 12);
        Assert.InRange(sameFirstDraw, 0, 2);
        // An even spread would show about 15.7 of the 16 values in 64 draws, so 10 leaves ample
        // room for chance.
        Assert.True(firstDraws.Count >= 10, "the first draw after 64 seeds took only " + firstDraws.Count + " of 16 values");
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRangeExcludesMax(int min, int max)
    {
        Random.InitState(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(min, max);
            // InRange includes both ends, hence max - 1 for an exclusive maximum.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width is taken as long because the widest case overflows int: there max - min would
        // wrap to -1 and pass the test for a small range. For widths up to 10, 2000 draws are
        // enough to meet each value.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(-7, -7)]
    public void IntRangeWithEqualEndsIsMin(int min, int max)
    {
        Random.InitState(3);
        for (int i = 0; i < 50; i++) Assert.Equal(min, Random.Range(min, max));
    }

    [Fact]
    public void IntRangeWithMaxBelowMinStaysInMaxExclusiveMinInclusive()
    {
        Random.InitState(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int v = Random.Range(5, 2);
            // With the ends reversed the first argument is still included and the second still
            // excluded, so 5 down to 2 gives 5, 4 and 3.
            Assert.InRange(v, 3, 5);
            seen.Add(v);
        }
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, seen);
    }

    [Fact]
    public void FloatDrawsStayInsideTheirRanges()
    {
        Random.InitState(11);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(2f, 3f), 2f, 3f);
            // Reversed float ends cover the same interval as ordered ones.
            Assert.InRange(Random.Range(3f, 2f), 2f, 3f);
            // A range of one value gives that value, whatever the draw (rounding once gave 7.0000005 for 7 to 7).
            Assert.Equal(7f, Random.Range(7f, 7f));
            Assert.InRange(Random.Range(0.1f, 0.3f), 0.1f, 0.3f);
            // The slack of 0.0001 allows for rounding in the length of a point on the rim.
            Assert.InRange(Random.insideUnitCircle.magnitude, 0f, 1.0001f);
            Assert.InRange(Random.insideUnitSphere.magnitude, 0f, 1.0001f);
            MathAssert.Near(1f, Random.onUnitSphere.magnitude, 1e-4f);
            Quaternion q = Random.rotation;
            MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-4f);
            Color c = Random.ColorHSV(0f, 1f, 0.5f, 1f, 0.5f, 1f, 0.2f, 0.4f);
            Assert.InRange(c.a, 0.2f, 0.4f);
            // In HSV the value is the largest of the three colour channels, so the value limits of
            // 0.5 and 1 apply to it directly.
            Assert.InRange(c.maxColorComponent, 0.5f, 1f);
        }
        Assert.Equal(7f, Random.Range(7f, 7f));
    }

    /// <summary>
    /// The number of basic draws each operation takes from the generator. These counts are a
    /// contract: changing one shifts what every later draw after the same seed returns. Equal or
    /// reversed ends still cost one draw, and ColorHSV takes four with or without arguments.
    /// </summary>
    public static TheoryData<string, int> DrawCounts => new()
    {
        { "value", 1 },
        { "Range(float)", 1 },
        { "Range(int)", 1 },
        { "Range(int) equal ends", 1 },
        { "Range(int) reversed", 1 },
        { "insideUnitCircle", 2 },
        { "onUnitSphere", 2 },
        { "insideUnitSphere", 3 },
        { "rotation", 3 },
        { "rotationUniform", 3 },
        { "ColorHSV()", 4 },
        { "ColorHSV(8 args)", 4 },
    };

    /// <summary>
    /// Maps a name from DrawCounts to its call and drops the result, since only the effect on the
    /// state matters. A name added to the table without a case here throws.
    /// </summary>
    private static void Run(string op)
    {
        switch (op)
        {
            case "value": _ = Random.value; break;
            case "Range(float)": Random.Range(-1f, 1f); break;
            case "Range(int)": Random.Range(0, 10); break;
            case "Range(int) equal ends": Random.Range(3, 3); break;
            case "Range(int) reversed": Random.Range(10, 0); break;
            case "insideUnitCircle": _ = Random.insideUnitCircle; break;
            case "onUnitSphere": _ = Random.onUnitSphere; break;
            case "insideUnitSphere": _ = Random.insideUnitSphere; break;
            case "rotation": _ = Random.rotation; break;
            case "rotationUniform": _ = Random.rotationUniform; break;
            case "ColorHSV()": Random.ColorHSV(); break;
            case "ColorHSV(8 args)": Random.ColorHSV(0f, 0.5f, 0f, 1f, 0f, 1f, 0f, 1f); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(DrawCounts))]
    public void EachCallTakesAFixedNumberOfDraws(string op, int draws)
    {
        for (int seed = 0; seed < 5; seed++)
        {
            Random.InitState(seed);
            Run(op);
            // This state is compared with the one reached from the same seed by that many plain
            // value draws. Sampling that retries until a point fits would use a varying number and
            // fail for some seeds.
            Random.State afterOp = Random.state;

            Random.InitState(seed);
            for (int i = 0; i < draws; i++) _ = Random.value;
            Assert.Equal(Random.state, afterOp);
        }
    }

    [Fact]
    public void ConcurrentUseDoesNotCorruptTheGenerator()
    {
        Random.InitState(42);
        var threads = new Thread[4];
        int bad = 0;
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < 20000; i++)
                {
                    int v = Random.Range(0, 5);
                    // Several threads may count here at once, so the increment has to be atomic.
                    if (v < 0 || v >= 5) Interlocked.Increment(ref bad);
                }
            });
            threads[t].Start();
        }
        // Joining first makes sure the 80000 draws are finished before bad is read.
        foreach (var th in threads) th.Join();
        Assert.Equal(0, bad);
        // Still a working generator afterwards (an all-zero state would return 0 forever).
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(Random.Range(0, 1000));
        // 200 draws from 1000 values should show about 181 different ones, while a stuck generator
        // would show one.
        Assert.True(seen.Count > 100);
    }
}
