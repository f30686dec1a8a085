using WeaveRoads;

namespace Korvel;

/// <summary>
/// The parking area: a lot inside a two-lane loop road of four pieces joined end to end, each a long
/// or short straight followed by a quarter circle.
/// </summary>
public sealed class ParkingLayout
{
    private readonly MapGenSettings m_s;
    private readonly Func<string> m_newId;

    public ParkingLayout(MapGenSettings s, Func<string> newId)
    {
        m_s = s;
        m_newId = newId;
    }

    /// <summary>Half sizes of the loop's centre line.</summary>
    public (float x, float z) LoopHalf => (m_s.LoopStraight / 2f + m_s.LoopCornerRadius, m_s.LotDepth / 2f + m_s.Classes["Loop"].Width / 2f + 6f);

    public LayoutResult Build(Transform parent)
    {
        var result = new LayoutResult();
        var cls = m_s.Classes["Loop"];
        float rad = m_s.LoopCornerRadius;
        var (hx, hz) = LoopHalf;
        float sx = hx - rad, sz = hz - rad;
        // Counter-clockwise seen from above: along the south side eastward first.
        var legs = new[]
        {
            (from: new Vector3(-sx, 0f, -hz), to: new Vector3(sx, 0f, -hz), dir: Vector3.right, next: Vector3.forward),
            (from: new Vector3(hx, 0f, -sz), to: new Vector3(hx, 0f, sz), dir: Vector3.forward, next: Vector3.left),
            (from: new Vector3(sx, 0f, hz), to: new Vector3(-sx, 0f, hz), dir: Vector3.left, next: Vector3.back),
            (from: new Vector3(-hx, 0f, sz), to: new Vector3(-hx, 0f, -sz), dir: Vector3.back, next: Vector3.right),
        };
        const float kappa = 0.5522848f;
        for (int k = 0; k < legs.Length; k++)
        {
            var (from, to, dir, next) = legs[k];
            var arcEnd = to + dir * rad + next * rad;
            var pts = new List<Vector3>(RoadAuthoring.Straight(from, to))
            {
                to + dir * (rad * kappa),
                arcEnd - next * (rad * kappa),
                arcEnd,
            };
            result.Roads.Add(RoadAuthoring.AddRoad(parent, cls.Name + " " + k, pts.Select(RoadAuthoring.Round).ToArray(), cls, m_newId()));
        }
        for (int k = 0; k < result.Roads.Count; k++) RoadAuthoring.Join(result.Roads[k], false, result.Roads[(k + 1) % result.Roads.Count], true);
        float ex = hx + cls.Width / 2f + cls.SidewalkWidth + 20f, ez = hz + cls.Width / 2f + cls.SidewalkWidth + 20f;
        result.Bounds = new[] { -ex, -ez, ex, ez };
        return result;
    }
}
