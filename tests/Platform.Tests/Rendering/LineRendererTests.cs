/*
 * Checks how LineRenderer stores its points: resizing, index limits, bulk copying, bounds and
 * cloning. NewLine makes a line holding the given points and Points reads them all back, so most
 * tests compare whole arrays.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

public sealed class LineRendererTests : EngineTestBase
{
    /// <summary>
    /// The count has to be set before the points, because SetPositions copies no more than the line
    /// holds.
    /// </summary>
    private static LineRenderer NewLine(params Vector3[] points)
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = points.Length;
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Also checks that GetPositions reports as many points as the count.
    /// </summary>
    private static Vector3[] Points(LineRenderer line)
    {
        var points = new Vector3[line.positionCount];
        Assert.Equal(points.Length, line.GetPositions(points));
        return points;
    }

    [Fact]
    public void Changing_the_count_keeps_earlier_points_and_uncovers_fresh_ones_at_the_origin()
    {
        var line = NewLine(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0));
        // Shrinking and then growing uncovers slots 1 and 2 again, which must read as zero and not
        // as the old (2, 0, 0) and (3, 0, 0).
        line.positionCount = 1;
        line.positionCount = 20;
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(0));
        Assert.All(Points(line).Skip(1), p => Assert.Equal(Vector3.zero, p));
        // A negative count is taken as zero and does not throw.
        line.positionCount = -4;
        Assert.Equal(0, line.positionCount);
    }

    /// <summary>
    /// With two points, 2 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Points_outside_the_count_cannot_be_set_or_read(int index)
    {
        var line = NewLine(Vector3.zero, Vector3.one);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(index, Vector3.one));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(index));
    }

    [Fact]
    public void Set_positions_copies_only_as_many_points_as_the_line_holds()
    {
        var line = NewLine(Vector3.zero, Vector3.zero);
        line.SetPositions(new[] { Vector3.one, Vector3.up, Vector3.right });
        Assert.Equal(new[] { Vector3.one, Vector3.up }, Points(line));
    }

    [Theory]
    [InlineData(true, 0f, 0f, 2f, 3f)]
    [InlineData(false, 10f, 10f, 12f, 13f)]
    public void Bounds_cover_the_points_in_world_space(bool worldSpace, float minX, float minY, float maxX, float maxY)
    {
        var line = NewLine(new Vector3(0, 3, 0), new Vector3(2, 0, 0));
        // World-space points ignore the transform. Otherwise the move by (10, 10, 0) shifts the
        // box from (0, 0)-(2, 3) to (10, 10)-(12, 13).
        line.useWorldSpace = worldSpace;
        line.transform.position = new Vector3(10, 10, 0);
        var b = line.bounds;
        Assert.Equal(new Vector3(minX, minY, 0), b.min);
        Assert.Equal(new Vector3(maxX, maxY, 0), b.max);
    }

    [Fact]
    public void A_copy_of_the_object_carries_its_own_points_and_colours()
    {
        var line = NewLine(Vector3.one, Vector3.up);
        line.startColor = Color.red;
        line.endWidth = 0.25f;
        var copy = Object.Instantiate(line.gameObject).GetComponent<LineRenderer>();
        // Changing the source after cloning would show in the copy if both shared one array.
        line.SetPosition(0, Vector3.zero);
        Assert.Equal(new[] { Vector3.one, Vector3.up }, Points(copy));
        Assert.Equal(Color.red, copy.startColor);
        Assert.Equal(0.25f, copy.endWidth);
    }
}
