/*
 * Holds a sprite with its place on a road and shows it through a SpriteRenderer; assigning Decal
 * goes through SetSprite.
 */
namespace WeaveRoads;

/// <summary>A sprite laid on a road at a spline parameter, with an offset and a turn.</summary>
public class WeaveDecal : MonoBehaviour
{
    public string roadID;
    public float locationOnRoad;
    public Vector3 possitionOffset = new(0f, 0.01f, 0f);
    public Vector3 rotationOffset;
    public Sprite decal;
    public SpriteRenderer spriteRenderer;

    public Sprite Decal
    {
        get => decal;
        set => SetSprite(value);
    }

    public void SetSprite(Sprite sprite)
    {
        // The renderer is looked up once and added if the object has none, so the sprite always
        // has somewhere to go.
        if (spriteRenderer == null)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
            if (spriteRenderer == null)
            {
                spriteRenderer = gameObject.AddComponent<SpriteRenderer>();
                Debug.LogWarning("Weave Decal was missing a Sprite Render, One was added automaticly.");
            }
        }
        spriteRenderer.sprite = sprite;
        decal = sprite;
    }
}
