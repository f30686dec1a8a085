namespace NightCourier.Platform;

/// <summary>A region of a texture, with borders for sliced drawing.</summary>
public sealed class Sprite : Object
{
    private Sprite() { }

    public Texture2D texture { get; private set; }

    /// <summary>Region of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; private set; }

    /// <summary>Sliced borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private set; }

    public Vector2 pivot { get; private set; }
    public float pixelsPerUnit { get; private set; }
    public Rect textureRect => rect;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, 0, 0, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, int meshType, Vector4 border)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture));
        return new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            border = border,
            name = texture.name,
        };
    }
}
