using NightCourier.App;

namespace NightCourier.Platform.Tests.App;

/// <summary>The tutorial pilot's way across the parking lot, round the fields of gates (cones and the ramp stand there).</summary>
public class TutorialPilotTests
{
    // The slalom's field and the jump's, as on the parking lot.
    private static readonly Rect[] Fields = { Rect.MinMaxRect(-139f, -15f, 19f, 15f), Rect.MinMaxRect(41f, -69f, 111f, -51f) };

    private static bool Crosses(Vector3 a, Vector3 b, Rect r)
    {
        // Walk the leg finely: a point strictly inside the field is a crossing.
        for (int k = 1; k < 400; k++)
        {
            var p = Vector3.Lerp(a, b, k / 400f);
            if (p.x > r.xMin + 0.01f && p.x < r.xMax - 0.01f && p.z > r.yMin + 0.01f && p.z < r.yMax - 0.01f) return true;
        }
        return false;
    }

    public static TheoryData<string, Vector3, Vector3, int> Ways => new()
    {
        // From the lot's east side to the slalom's run-up west of it: round the slalom's field (and clear of the jump's).
        { "across the slalom", new Vector3(150f, 0f, 0f), new Vector3(-160f, 0f, 6f), 2 },
        // From the east road, level with the ramp, to the jump's run-up on its far side: round the jump's field.
        { "round the jump", new Vector3(180f, 0f, -60f), new Vector3(-30f, 0f, -60f), 2 },
        // Open ground all the way: straight there.
        { "open ground", new Vector3(-100f, 0f, -110f), new Vector3(100f, 0f, 60f), 1 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_way_goes_round_every_field_and_ends_at_the_goal(string what, Vector3 from, Vector3 to, int atLeast)
    {
        var way = TutorialPilot.WayRound(from, to, Fields);
        Assert.True(way.Count >= atLeast, what + ": " + way.Count + " legs");
        Assert.Equal(to, way[^1]);
        var at = from;
        foreach (var next in way)
        {
            foreach (var field in Fields) Assert.False(Crosses(at, next, field), what + ": the leg " + at + " to " + next + " crosses a field");
            at = next;
        }
    }

    [Fact]
    public void A_goal_inside_a_field_is_driven_to_straight()
    {
        var gate = new Vector3(-102f, 0f, -6f);
        var way = TutorialPilot.WayRound(new Vector3(-102f, 0f, -40f), gate, Fields);
        Assert.Equal(new[] { gate }, way);
    }
}
