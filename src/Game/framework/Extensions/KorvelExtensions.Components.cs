using System.Collections;
using System.Reflection;

namespace Korvel;

/// <summary>How <see cref="KorvelExtensions.Play(AudioSource, AudioClip, AudioInterruptMode)"/> treats a source that already sounds.</summary>
public enum AudioInterruptMode
{
    StopIfPlaying = 0,
    DoNotPlayIfPlaying = 1,
    PlayOverExisting = 2,
}

/// <summary>Component look-ups and removal, audio fades and one-shots, colour channels and packing, rectangle and box geometry.</summary>
public static partial class KorvelExtensions
{
    // ---- components ---------------------------------------------------------------------------

    /// <summary>The first component of the type on the object or below it; true when one was found.</summary>
    public static bool TryGetComponentInChildren<T>(this GameObject obj, out T component, bool includeInactive = false) where T : class
    {
        component = obj.GetComponentInChildren<T>(includeInactive);
        return component != null;
    }

    public static bool TryGetComponentInChildren<T>(this Component obj, out T component, bool includeInactive = false) where T : class
        => obj.gameObject.TryGetComponentInChildren(out component, includeInactive);

    /// <summary>The first component of the type on the object or above it; true when one was found.</summary>
    public static bool TryGetComponentInParent<T>(this GameObject obj, out T component, bool includeInactive = false) where T : class
    {
        component = obj.GetComponentInParent<T>(includeInactive);
        return component != null;
    }

    /// <summary>The same search from the component's object, among active objects only.</summary>
    public static bool TryGetComponentInParent<T>(this Component obj, out T component, bool includeInactive = false) where T : class
    {
        component = obj.GetComponentInParent<T>();
        return component != null;
    }

    /// <summary>Destroys the object's component of the type (at the end of the frame) when it has one.</summary>
    public static void RemoveComponent<T>(this GameObject obj) where T : Component
    {
        var component = obj.GetComponent<T>();
        if (component != null) Object.Destroy(component);
    }

    public static void RemoveComponent<T>(this Component obj) where T : Component => obj.gameObject.RemoveComponent<T>();

    /// <summary>
    /// The destination's component of the source's exact type (added when missing), with every
    /// public instance field and every public read-write property but <c>name</c> copied over.
    /// </summary>
    public static T CopyComponent<T>(this T original, GameObject destination) where T : Component
    {
        var type = original.GetType();
        var copy = destination.GetComponent(type);
        if (copy == null || copy.GetType() != type) copy = destination.AddComponent(type);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral) continue;
            field.SetValue(copy, field.GetValue(original));
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || !property.CanWrite || property.Name == "name") continue;
            if (property.GetIndexParameters().Length > 0) continue;
            if (property.GetSetMethod() == null || property.GetGetMethod() == null) continue;
            property.SetValue(copy, property.GetValue(original));
        }
        return (T)copy;
    }

    /// <summary>Copies every public field of the declared type from <paramref name="from"/> into <paramref name="obj"/>.</summary>
    public static void CopyValues<T>(this T obj, T from)
    {
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            field.SetValue(obj, field.GetValue(from));
        }
    }

    // ---- audio --------------------------------------------------------------------------------

    /// <summary>
    /// A frame-stepped fade of the source's volume to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds of unscaled time (runs on while the game is paused).
    /// </summary>
    public static IEnumerator Fade(this AudioSource src, float target, float duration)
    {
        float targetTime = Time.unscaledTime + duration;
        float start = src.volume;
        while (true)
        {
            float now = Time.unscaledTime;
            if (now >= targetTime)
            {
                src.volume = target;
                yield break;
            }
            src.volume = target + (start - target) * Mathf.Clamp01((targetTime - now) / duration);
            yield return null;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once on the source according to <paramref name="mode"/>.</summary>
    public static void Play(this AudioSource src, AudioClip clip, AudioInterruptMode mode) => src.Play(clip, 1f, mode);

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> according to <paramref name="mode"/>.</summary>
    public static void Play(this AudioSource src, AudioClip clip, float volumeScale, AudioInterruptMode mode)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip));
        if (mode == AudioInterruptMode.DoNotPlayIfPlaying && src.isPlaying) return;
        if (mode == AudioInterruptMode.StopIfPlaying && src.isPlaying) src.Stop();
        src.PlayOneShot(clip, volumeScale);
    }

    // ---- colours ------------------------------------------------------------------------------

    public static Color WithAlpha(this Color c, float newAlpha) { c.a = newAlpha; return c; }
    public static Color WithRed(this Color c, float newRed) { c.r = newRed; return c; }
    public static Color WithGreen(this Color c, float newGreen) { c.g = newGreen; return c; }
    public static Color WithBlue(this Color c, float newBlue) { c.b = newBlue; return c; }
    public static Color32 WithAlpha(this Color32 c, byte newAlpha) { c.a = newAlpha; return c; }
    public static Color32 WithRed(this Color32 c, byte newRed) { c.r = newRed; return c; }
    public static Color32 WithGreen(this Color32 c, byte newGreen) { c.g = newGreen; return c; }
    public static Color32 WithBlue(this Color32 c, byte newBlue) { c.b = newBlue; return c; }

    /// <summary>Packs alpha, red, green, blue (each × 255, rounded half to even) from the top byte down.</summary>
    public static int ToInt(this Color color)
    {
        int r = (int)MathF.Round(color.r * 255f), g = (int)MathF.Round(color.g * 255f);
        int b = (int)MathF.Round(color.b * 255f), a = (int)MathF.Round(color.a * 255f);
        return unchecked((a << 24) + (r << 16) + (g << 8) + b);
    }

    public static int ToInt(this Color32 color) => unchecked((color.a << 24) | (color.r << 16) | (color.g << 8) | color.b);

    public static Color ToColor(this int value)
        => new(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, ((value >> 24) & 0xFF) / 255f);

    public static Color ToColor(this Color32 value) => new(value.r / 255f, value.g / 255f, value.b / 255f, value.a / 255f);
    public static Color ToColor(this Vector3 value) => new(value.x, value.y, value.z, 1f);
    public static Color ToColor(this Vector4 value) => new(value.x, value.y, value.z, value.w);

    public static Color32 ToColor32(this int value)
        => new((byte)(value >> 16), (byte)(value >> 8), (byte)value, (byte)(value >> 24));

    // Channels outside [0, 1] are held at 0 and 255 instead of wrapping round, so an over-bright
    // channel stays bright rather than turning dark.
    private static byte ChannelToByte(float channel)
    {
        float scaled = channel * 255f;
        if (!(scaled > 0f)) return 0;
        if (scaled >= 255f) return 255;
        return (byte)(int)scaled;
    }

    /// <summary>Each channel × 255, truncated, held inside 0..255.</summary>
    public static Color32 ToColor32(this Color value)
        => new(ChannelToByte(value.r), ChannelToByte(value.g), ChannelToByte(value.b), ChannelToByte(value.a));

    public static Color32 ToColor32(this Vector4 value)
        => new(ChannelToByte(value.x), ChannelToByte(value.y), ChannelToByte(value.z), ChannelToByte(value.w));

    public static Color32 ToColor32(this Vector3 value)
        => new(ChannelToByte(value.x), ChannelToByte(value.y), ChannelToByte(value.z), 255);

    // ---- rectangles and boxes -----------------------------------------------------------------

    public static Vector2 TopRight(this Rect r) => r.max;
    public static Vector2 BottomLeft(this Rect r) => r.min;
    public static Vector2 TopLeft(this Rect r) => new(r.xMin, r.yMax);
    public static Vector2 BottomRight(this Rect r) => new(r.xMax, r.yMin);

    /// <summary>A random point inside: x drawn first, then y (2 float draws).</summary>
    public static Vector2 RandomPointInside(this Rect r)
    {
        Vector2 center = r.center, size = r.size;
        float x = center.x + (Random.value - 0.5f) * size.x;
        float y = center.y + (Random.value - 0.5f) * size.y;
        return new Vector2(x, y);
    }

    /// <summary>A random point inside: x, y, z drawn in that order (3 float draws).</summary>
    public static Vector3 RandomPointInside(this Bounds r)
    {
        Vector3 center = r.center, size = r.size;
        float x = center.x + (Random.value - 0.5f) * size.x;
        float y = center.y + (Random.value - 0.5f) * size.y;
        float z = center.z + (Random.value - 0.5f) * size.z;
        return new Vector3(x, y, z);
    }

    /// <summary>Per axis min + (max − min) × t, t held in [0, 1].</summary>
    public static Vector2 NormalizedToPoint(this Rect r, Vector2 normRectCoords)
    {
        Vector2 min = r.min, max = r.max;
        return new Vector2(min.x + (max.x - min.x) * Mathf.Clamp01(normRectCoords.x), min.y + (max.y - min.y) * Mathf.Clamp01(normRectCoords.y));
    }

    /// <summary>Per axis (point − min) / (max − min), held in [0, 1]; a zero-size axis gives 0.</summary>
    public static Vector2 PointToNormalized(this Rect r, Vector2 point)
        => new(Mathf.InverseLerp(r.xMin, r.xMax, point.x), Mathf.InverseLerp(r.yMin, r.yMax, point.y));

    /// <summary>The rectangle between two normalised corners (may come out with negative size).</summary>
    public static Rect SubRect(this Rect r, Vector2 fromAlpha, Vector2 toAlpha)
    {
        Vector2 min = r.NormalizedToPoint(fromAlpha), max = r.NormalizedToPoint(toAlpha);
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    public static Vector2 ClampInside(this Rect r, Vector2 point)
        => new(Mathf.Clamp(point.x, r.xMin, r.xMax), Mathf.Clamp(point.y, r.yMin, r.yMax));

    /// <summary>Clamps inside the rectangle shrunk by <paramref name="deathZone"/> on each side.</summary>
    public static Vector2 ClampInside(this Rect r, Vector2 point, Vector2 deathZone)
        => new(Mathf.Clamp(point.x, r.xMin + deathZone.x, r.xMax - deathZone.x), Mathf.Clamp(point.y, r.yMin + deathZone.y, r.yMax - deathZone.y));
}
