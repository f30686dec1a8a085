/*
 * Draws one sprite as a textured quad on the component's own object. Assigning the sprite runs
 * Rebuild, which makes a four-vertex mesh from the sprite's rect, pivot and pixels per unit, then
 * hands mesh and material to the object's filter and renderer. A colour change skips the mesh and
 * goes straight to the material; before a material exists it only waits in its field until Rebuild
 * applies it.
 */
namespace NightCourier.Platform;

/// <summary>
/// Draws a sprite as a flat quad in the object's local XY plane (size = pixels / pixels per unit),
/// through a mesh filter and mesh renderer it keeps on its object, with alpha blending.
/// </summary>
public sealed class SpriteRenderer : Component
{
    [SerializeField] private Sprite m_sprite;
    [SerializeField] private Color m_color = Color.white;
    private MeshRenderer m_renderer;
    private Material m_material;

    public Sprite sprite
    {
        get => m_sprite;
        set { m_sprite = value; Rebuild(); }
    }

    public Color color
    {
        get => m_color;
        set { m_color = value; if (m_material != null) m_material.color = value; }
    }

    /// <summary>The quad's size in world units.</summary>
    public Vector2 size => m_sprite == null ? Vector2.zero : new Vector2(m_sprite.rect.width / m_sprite.pixelsPerUnit, m_sprite.rect.height / m_sprite.pixelsPerUnit);

    private void Rebuild()
    {
        var filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        // The cached renderer is looked up again when it belongs to another object, so this
        // component only drives its own.
        if (m_renderer == null || m_renderer.gameObject != gameObject) m_renderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (m_sprite == null)
        {
            // Without a sprite the old mesh stays on the filter, so hiding depends on this switch;
            // the last line of a full rebuild turns it back on.
            m_renderer.enabled = false;
            return;
        }
        var s = size;
        var tex = m_sprite.texture;
        var r = m_sprite.rect;
        // Pixel edges become texture fractions: a rect from x 32 to 64 in a texture 128 wide gives
        // u 0.25 to 0.5.
        float u0 = r.xMin / tex.width, u1 = r.xMax / tex.width, v0 = r.yMin / tex.height, v1 = r.yMax / tex.height;
        // The pivot is a fraction of the size and lands on the local origin: width 2 with pivot
        // 0.5 spans x -1 to 1.
        float x0 = -m_sprite.pivot.x * s.x, x1 = x0 + s.x, y0 = -m_sprite.pivot.y * s.y, y1 = y0 + s.y;
        var mesh = new Mesh { name = "Sprite " + m_sprite.name };
        mesh.vertices = new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
        mesh.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        filter.sharedMesh = mesh;
        m_material ??= new Material("Sprites/Default") { name = "Sprite", renderQueue = 3000 };
        m_material.mainTexture = tex;
        m_material.color = m_color;
        m_renderer.sharedMaterial = m_material;
        m_renderer.enabled = true;
    }
}
