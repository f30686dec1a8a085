using WeaveRoads;

namespace Korvel;

/// <summary>The reference of map and minimap projections: its bounds cover the playable area.</summary>
public class MiniMapCenter : SingletonBehaviour<MiniMapCenter>
{
    public Bounds worldBounds;

    protected override void OnEnable()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer != null)
        {
            worldBounds = renderer.bounds;
            return;
        }
        var box = GetComponent<BoxCollider>();
        worldBounds = box != null
            ? new Bounds(transform.TransformPoint(box.center), box.size)
            : new Bounds(transform.position, Vector3.one);
    }
}
