using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public sealed class LineHelperTests : ExtensionsEngineTest
{
    private static LineRenderer NewLine() => new GameObject("Line").AddComponent<LineRenderer>();

    private static Vector3[] Points(LineRenderer line)
    {
        var points = new Vector3[line.positionCount];
        line.GetPositions(points);
        return points;
    }

    public static IEnumerable<object[]> Flights => new[]
    {
        // speed 2 over 1 second: steps of half a second, straight along x
        new object[] { "no gravity", new Vector2(1, 1), Vector2.zero, 0f, new Vector2(2, 0), 1f,
            new[] { new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(3, 1, 0) } },
        // dt 1: p += v + G/2, then v += G
        new object[] { "gravity", Vector2.zero, new Vector2(0, -2), 0f, new Vector2(1, 0), 1f,
            new[] { new Vector3(0, 0, 0), new Vector3(1, -1, 0), new Vector3(2, -4, 0) } },
        // drag 0.5 with dt 1 halves the speed after each step
        new object[] { "drag", Vector2.zero, Vector2.zero, 0.5f, new Vector2(4, 0), 4f,
            new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(6, 0, 0) } },
        // drag beyond the step stops the body after its first step
        new object[] { "stopping drag", Vector2.zero, Vector2.zero, 5f, new Vector2(1, 0), 1f,
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0) } },
        // launched at no speed there is no time step: every point stays at the start, none is NaN
        new object[] { "no speed", new Vector2(3, 4), new Vector2(0, -9.81f), 0f, Vector2.zero, 2f,
            new[] { new Vector3(3, 4, 0), new Vector3(3, 4, 0), new Vector3(3, 4, 0) } },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Trajectory_points_follow_the_stepped_flight(string name, Vector2 start, Vector2 gravity, float drag, Vector2 velocity, float seconds, Vector3[] expected)
    {
        var line = NewLine();
        line.DrawTrajectory(start, gravity, drag, velocity, expected.Length, seconds);
        Assert.True(expected.SequenceEqual(Points(line)), name + ": " + string.Join(" ", Points(line)));
    }

    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(2, 0, 0)]
    [InlineData(2, -3, 0)]
    public void Trajectory_sets_the_point_count(int before, int steps, int expected)
    {
        var line = NewLine();
        line.positionCount = before;
        line.DrawTrajectory(Vector2.zero, Vector2.zero, 0f, Vector2.one, steps, 1f);
        Assert.Equal(expected, line.positionCount);
    }
}
