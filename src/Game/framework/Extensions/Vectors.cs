/*
 * Extension helpers for vectors, compass directions, rotations and transforms, with no stored
 * state beyond the two direction tables. Vectors are structs passed by value, so a helper edits
 * its own copy and the caller must use the result: v.SetX(5f) as a statement alone changes
 * nothing. Reset and FindOrCreate differ, as they act on live transforms. Per-axis clamps go
 * through the private Clamp pair, angle clamps through ClampAngle360, and Directions uses a
 * Direction's number as an index into its tables.
 */
namespace Korvel;

/// <summary>
/// Copies of vectors with one component set, added to, negated, zeroed or clamped; swizzles;
/// integer conversion; angle clamps; 2D rotation; nearest element. Inputs are never changed.
/// </summary>
public static class Vectors
{
    // ---- set ----
    public static Vector2 SetX(this Vector2 v, float n) { v.x = n; return v; }
    public static Vector2 SetY(this Vector2 v, float n) { v.y = n; return v; }
    public static Vector3 SetX(this Vector3 v, float n) { v.x = n; return v; }
    public static Vector3 SetY(this Vector3 v, float n) { v.y = n; return v; }
    public static Vector3 SetZ(this Vector3 v, float n) { v.z = n; return v; }
    public static Vector4 SetX(this Vector4 v, float n) { v.x = n; return v; }
    public static Vector4 SetY(this Vector4 v, float n) { v.y = n; return v; }
    public static Vector4 SetZ(this Vector4 v, float n) { v.z = n; return v; }
    public static Vector4 SetW(this Vector4 v, float n) { v.w = n; return v; }
    public static Vector2Int SetX(this Vector2Int v, int n) { v.x = n; return v; }
    public static Vector2Int SetY(this Vector2Int v, int n) { v.y = n; return v; }
    public static Vector3Int SetX(this Vector3Int v, int n) { v.x = n; return v; }
    public static Vector3Int SetY(this Vector3Int v, int n) { v.y = n; return v; }
    public static Vector3Int SetZ(this Vector3Int v, int n) { v.z = n; return v; }

    // ---- add ----
    public static Vector2 AddX(this Vector2 v, float n) { v.x += n; return v; }
    public static Vector2 AddY(this Vector2 v, float n) { v.y += n; return v; }
    public static Vector3 AddX(this Vector3 v, float n) { v.x += n; return v; }
    public static Vector3 AddY(this Vector3 v, float n) { v.y += n; return v; }
    public static Vector3 AddZ(this Vector3 v, float n) { v.z += n; return v; }
    public static Vector4 AddX(this Vector4 v, float n) { v.x += n; return v; }
    public static Vector4 AddY(this Vector4 v, float n) { v.y += n; return v; }
    public static Vector4 AddZ(this Vector4 v, float n) { v.z += n; return v; }
    public static Vector4 AddW(this Vector4 v, float n) { v.w += n; return v; }
    public static Vector2Int AddX(this Vector2Int v, int n) { v.x += n; return v; }
    public static Vector2Int AddY(this Vector2Int v, int n) { v.y += n; return v; }
    public static Vector3Int AddX(this Vector3Int v, int n) { v.x += n; return v; }
    public static Vector3Int AddY(this Vector3Int v, int n) { v.y += n; return v; }
    public static Vector3Int AddZ(this Vector3Int v, int n) { v.z += n; return v; }

    // ---- negate, zero ----
    public static Vector3 MinusX(this Vector3 v) { v.x = -v.x; return v; }
    public static Vector3 MinusY(this Vector3 v) { v.y = -v.y; return v; }
    public static Vector3 MinusZ(this Vector3 v) { v.z = -v.z; return v; }
    public static Vector3 ZeroX(this Vector3 v) { v.x = 0f; return v; }
    public static Vector3 ZeroY(this Vector3 v) { v.y = 0f; return v; }
    public static Vector3 ZeroZ(this Vector3 v) { v.z = 0f; return v; }

    // ---- swizzles ----
    public static Vector2 XY(this Vector3 v) => new(v.x, v.y);
    /// <summary>
    /// Drops y, so (1, 2, 3) gives (1, 3); the result's y component holds the old z.
    /// </summary>
    public static Vector2 XZ(this Vector3 v) => new(v.x, v.z);
    public static Vector2 YZ(this Vector3 v) => new(v.y, v.z);
    /// <summary>
    /// Undoes XZ with a zero y: the second component moves into z, so (3, 4) becomes (3, 0, 4).
    /// </summary>
    public static Vector3 X_Z(this Vector2 v) => new(v.x, 0f, v.y);
    /// <summary>
    /// Undoes YZ with a zero x: both components shift one place, so (3, 4) becomes (0, 3, 4).
    /// </summary>
    public static Vector3 _YZ(this Vector2 v) => new(0f, v.x, v.y);

    // ---- integer conversion (truncation toward zero) ----
    public static Vector2Int ToInt(this Vector2 v) => new((int)v.x, (int)v.y);
    /// <summary>
    /// The cast drops the fraction and does not floor: (-1.7, 1.7, 0.5) becomes (-1, 1, 0), and
    /// anything strictly between -1 and 1 becomes 0.
    /// </summary>
    public static Vector3Int ToInt(this Vector3 v) => new((int)v.x, (int)v.y, (int)v.z);

    /// <summary>
    /// Component by component, neither a dot nor a cross product: (1, 2, 3) with (2, 0, -1) gives
    /// (2, 0, -3).
    /// </summary>
    public static Vector3 MultiplyEach(this Vector3 v, Vector3 m) => new(v.x * m.x, v.y * m.y, v.z * m.z);

    // ---- clamps (below min gives min, else above max gives max) ----
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    /// <summary>
    /// Keeps the integer clamps in integer arithmetic; through the float version the result could
    /// not be assigned back to an int component without a cast.
    /// </summary>
    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// Limits each axis on its own, so the vector ends inside a box and its direction may change:
    /// (5, -3) between (0, 0) and (2, 2) becomes (2, 0).
    /// </summary>
    public static Vector2 Clamp(this Vector2 value, Vector2 min, Vector2 max)
        => new(Clamp(value.x, min.x, max.x), Clamp(value.y, min.y, max.y));

    public static Vector3 Clamp(this Vector3 value, Vector3 min, Vector3 max)
        => new(Clamp(value.x, min.x, max.x), Clamp(value.y, min.y, max.y), Clamp(value.z, min.z, max.z));

    public static Vector2 ClampX(this Vector2 v, float min, float max) { v.x = Clamp(v.x, min, max); return v; }
    public static Vector2 ClampY(this Vector2 v, float min, float max) { v.y = Clamp(v.y, min, max); return v; }
    public static Vector3 ClampX(this Vector3 v, float min, float max) { v.x = Clamp(v.x, min, max); return v; }
    public static Vector3 ClampY(this Vector3 v, float min, float max) { v.y = Clamp(v.y, min, max); return v; }
    public static Vector3 ClampZ(this Vector3 v, float min, float max) { v.z = Clamp(v.z, min, max); return v; }
    public static Vector2Int ClampX(this Vector2Int v, int min, int max) { v.x = Clamp(v.x, min, max); return v; }
    public static Vector2Int ClampY(this Vector2Int v, int min, int max) { v.y = Clamp(v.y, min, max); return v; }
    public static Vector3Int ClampX(this Vector3Int v, int min, int max) { v.x = Clamp(v.x, min, max); return v; }
    public static Vector3Int ClampY(this Vector3Int v, int min, int max) { v.y = Clamp(v.y, min, max); return v; }
    public static Vector3Int ClampZ(this Vector3Int v, int min, int max) { v.z = Clamp(v.z, min, max); return v; }

    /// <summary>
    /// The result lies on the 0..360 circle even when min is negative: x = -10 with the band -30 to
    /// 45 comes back as 350, not -10.
    /// </summary>
    public static Vector3 ClampAngleX(this Vector3 v, float min, float max) { v.x = ClampAngle360(v.x, min, max); return v; }
    public static Vector3 ClampAngleY(this Vector3 v, float min, float max) { v.y = ClampAngle360(v.y, min, max); return v; }
    public static Vector3 ClampAngleZ(this Vector3 v, float min, float max) { v.z = ClampAngle360(v.z, min, max); return v; }

    /// <summary>
    /// Clamps an angle in degrees to the band from <paramref name="from"/> (may be negative) to
    /// <paramref name="to"/>, working on the 0..360 circle: 300 with from −30 becomes 330.
    /// </summary>
    public static float ClampAngle360(float angle, float from, float to)
    {
        // Adds a single turn, so -20 becomes 340; the input is expected to be no lower than -360.
        if (angle < 0f) angle += 360f;
        // Angles above 180 stand for the negative side of the band, so only the lower bound
        // matters here, moved up by one turn to be comparable. This relies on from lying in
        // -180..0.
        if (angle > 180f) return MathF.Max(angle, from + 360f);
        // Angles from 0 to 180 are the positive side, where only the upper bound matters: 100 with
        // to = 45 gives 45. This relies on to lying in 0..180.
        return MathF.Min(angle, to);
    }

    /// <summary>The vector turned counter-clockwise by <paramref name="deltaAngle"/> degrees.</summary>
    public static Vector2 Rotate(this Vector2 v, float deltaAngle)
    {
        // Degrees to radians, which the MathF functions expect.
        float a = deltaAngle * 0.017453292f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Both components are computed from the unrotated x and y. Turning (1, 0) by 90 degrees
        // gives (0, 1), up to rounding.
        return new Vector2(v.x * cos - v.y * sin, v.x * sin + v.y * cos);
    }

    /// <summary>Index of the nearest element (earlier wins ties); an empty array logs an error and gives −1.</summary>
    public static int ClosestIndex(this Vector2 v, Vector2[] arounds)
    {
        // Callers must check for -1 before using the result as an index.
        if (arounds.Length == 0)
        {
            Debug.LogError("arounds.Length must be greater than Zero(0)");
            return -1;
        }
        int best = 0;
        // Element 0 is the starting best, which is why the loop begins at 1 and needs no sentinel
        // distance.
        float bestDistance = (arounds[0] - v).magnitude;
        for (int i = 1; i < arounds.Length; i++)
        {
            float distance = (arounds[i] - v).magnitude;
            // The strict comparison keeps the earlier index on a tie; with <= the last of several
            // equally near elements would win.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Index of the nearest element (earlier wins ties); an empty array logs an error and gives −1.</summary>
    public static int ClosestIndex(this Vector3 v, Vector3[] arounds)
    {
        // Follows the same rules as the 2D version, so a change to one belongs in the other too.
        if (arounds.Length == 0)
        {
            Debug.LogError("arounds.Length must be greater than Zero(0)");
            return -1;
        }
        int best = 0;
        float bestDistance = (arounds[0] - v).magnitude;
        for (int i = 1; i < arounds.Length; i++)
        {
            float distance = (arounds[i] - v).magnitude;
            // With distances 3, 2 and 2 the result is 1: the second element beats the first, and
            // the third only equals it.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }
}

/// <summary>
/// To3 simply drops w and does not divide by it, so (2, 4, 6, 2) gives (2, 4, 6).
/// </summary>
public static class VectorExt
{
    /// <summary>The (x, y, z) of a 4D vector.</summary>
    public static Vector3 To3(this Vector4 v) => new(v.x, v.y, v.z);
}

/// <summary>Eight compass directions, counter-clockwise from +x in 45-degree steps.</summary>
public enum Direction
{
    /// <summary>
    /// The numbers carry meaning: they index the tables in Directions, odd ones are diagonals, and
    /// opposites lie four apart. Reordering or inserting a value breaks all three.
    /// </summary>
    Right = 0,
    TopRight = 1,
    Top = 2,
    TopLeft = 3,
    Left = 4,
    BottomLeft = 5,
    Bottom = 6,
    BottomRight = 7,
}

/// <summary>
/// Looks up and computes properties of a Direction from its number; a value outside 0..7 makes the
/// table lookups throw.
/// </summary>
public static class Directions
{
    /// <summary>The diagonal component used by the direction table.</summary>
    public const float SquareOfTwo = 0.707105f;

    /// <summary>
    /// In the order of the Direction numbers. The diagonals have a length of about 0.999997, close
    /// enough to 1 to serve as unit vectors. The array is shared, so treat its elements as
    /// read-only.
    /// </summary>
    public static readonly Vector2[] Vectors =
    {
        new(1f, 0f),
        new(SquareOfTwo, SquareOfTwo),
        new(0f, 1f),
        new(-SquareOfTwo, SquareOfTwo),
        new(-1f, 0f),
        new(-SquareOfTwo, -SquareOfTwo),
        new(0f, -1f),
        new(SquareOfTwo, -SquareOfTwo),
    };

    /// <summary>
    /// Degrees counter-clockwise from +x, each entry being 45 times its index; it must stay in step
    /// with the vector table.
    /// </summary>
    public static readonly float[] Angles = { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f };

    public static Vector2 Vector(this Direction d) => Vectors[(int)d];
    public static float Angle(this Direction d) => Angles[(int)d];
    /// <summary>
    /// Tests the lowest bit: TopLeft (3) is diagonal, Left (4) is not.
    /// </summary>
    public static bool IsDiagonal(this Direction d) => ((int)d & 1) == 1;
    /// <summary>
    /// Half a turn is four steps. Adding below 4 and subtracting from there on keeps the result
    /// within 0..7: TopRight (1) gives BottomLeft (5), Bottom (6) gives Top (2).
    /// </summary>
    public static Direction Reverse(this Direction d) => (int)d < 4 ? d + 4 : d - 4;
}

/// <summary>Rotations with one Euler angle drawn at random (one float draw each).</summary>
public static class Quaternions
{
    /// <summary>
    /// Reads the rotation as Euler angles, replaces one and rebuilds it, so the other two angles
    /// are kept as the engine reports them.
    /// </summary>
    public static Quaternion WithRandomX(this Quaternion q) { var e = q.eulerAngles; e.x = Random.Range(0f, 360f); return Quaternion.Euler(e); }
    public static Quaternion WithRandomY(this Quaternion q) { var e = q.eulerAngles; e.y = Random.Range(0f, 360f); return Quaternion.Euler(e); }
    public static Quaternion WithRandomZ(this Quaternion q) { var e = q.eulerAngles; e.z = Random.Range(0f, 360f); return Quaternion.Euler(e); }

    /// <summary>
    /// Starts from the identity, so the two other angles are zero.
    /// </summary>
    public static Quaternion WithRandomX() => Quaternion.identity.WithRandomX();
    public static Quaternion WithRandomY() => Quaternion.identity.WithRandomY();
    public static Quaternion WithRandomZ() => Quaternion.identity.WithRandomZ();
}

public static class TransformExt
{
    /// <summary>Local position zero, no rotation, unit scale.</summary>
    public static void Reset(this Transform transform)
    {
        // The values are relative to the parent, so the transform lands on its parent's origin,
        // not necessarily the world's.
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    /// <summary>The child the engine's lookup finds by name or path; else a new reset child of that name.</summary>
    public static Transform FindOrCreate(this Transform t, string name)
    {
        var child = t.Find(name);
        if (child != null) return child;
        var created = new GameObject(name).transform;
        // Attached without preserving the world pose; Reset then sets the local values, so the
        // child coincides with t.
        created.SetParent(t, false);
        created.Reset();
        return created;
    }

    /// <summary>The element whose world position is nearest to t's (first wins ties); null when empty.</summary>
    public static Transform Closest(this Transform t, IList<Transform> arounds)
    {
        // Stays null only if the loop never runs, which is what gives the null result for an empty
        // list.
        Transform best = null;
        float bestDistance = float.PositiveInfinity;
        // Read once before the loop, since t does not move during the search.
        Vector3 origin = t.position;
        for (int i = 0; i < arounds.Count; i++)
        {
            float distance = Vector3.Distance(arounds[i].position, origin);
            // The null test accepts the first element whatever its distance, even an infinite one.
            // t itself is not skipped: if listed, its distance of 0 cannot be beaten.
            if (best is null || distance < bestDistance)
            {
                best = arounds[i];
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// The cast picks the IList overload; without it the call would bind to this same method and
    /// recurse without end.
    /// </summary>
    public static Transform Closest(this Transform t, Transform[] arounds) => t.Closest((IList<Transform>)arounds);
    public static Transform Closest(this Transform t, List<Transform> arounds) => t.Closest((IList<Transform>)arounds);

    /// <summary>The world position and rotation together.</summary>
    public static (Vector3 position, Quaternion rotation) GetPose(this Transform transform)
        => (transform.position, transform.rotation);
}
