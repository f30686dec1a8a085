namespace Korvel;

/// <summary>
/// Scrolls the main texture of the object's renderer by <see cref="Speed"/> texture units a second (scaled
/// time). The offset is kept within (-100, 100), and it is set on the renderer's own copy of its material,
/// so the shared material and every other renderer using it stay as they are.
/// </summary>
public class MaterialOffset : MonoBehaviour
{
    public Vector2 Speed = new(1f, 0f);
    public Renderer Rend;
    public Vector2 currentOffset;

    protected override void Awake()
    {
        Rend = GetComponent<Renderer>();
        currentOffset = Rend.sharedMaterial.mainTextureOffset;
    }

    protected override void Update()
    {
        currentOffset += Speed * Time.deltaTime;
        // The remainder keeps the value's sign, as the C library's fmod does.
        currentOffset = new Vector2(currentOffset.x % 100f, currentOffset.y % 100f);
        Rend.material.mainTextureOffset = currentOffset;
    }
}
