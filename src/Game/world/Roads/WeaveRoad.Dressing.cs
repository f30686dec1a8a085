using Korvel;

namespace WeaveRoads;

/// <summary>The dressing a road piece's own settings describe: its fences, posts, central reservation and centre objects.</summary>
public partial class WeaveRoad
{
    public const string RoadsideFencesName = "Roadside Fences";
    public const string RoadsidePostsName = "Roadside Fence Posts";
    public const string CenterFencesName = "Center Fences";
    public const string CenterPostsName = "Center Fence Posts";
    public const string ReservationName = "Central Reservation";
    public const string CenterObjectsName = "Center Objects";

    /// <summary>Posts stand on every other sample from the second on, as the city's street lights do.</summary>
    public const int PostJumpOnEvery = 1;
    public const int PostStartPlaceOffset = 1;

    /// <summary>
    /// Builds (again) the dressing of the piece's settings: roadside fence panels and posts on both sides at
    /// <see cref="fenceDistanceFromRoad"/>, centre fence panels and posts on the centre line, the central
    /// reservation when both of its materials are set and the centre objects. A setting without its template
    /// makes nothing. Returns how many containers were made.
    /// </summary>
    public int GenerateDressing()
    {
        DestroyChildren(RoadsideFencesName, RoadsidePostsName, CenterFencesName, CenterPostsName, ReservationName, CenterObjectsName);
        int made = 0;
        void Keep(GameObject container, string name)
        {
            if (container == null) return;
            container.name = name;
            container.isStatic = true;
            made++;
        }
        if (roadsideFencePanelMesh != null)
            Keep(MeshGenerator.GenerateRoadFencePanels(this, roadsideFencePanelMesh, fenceDistanceFromRoad, roadsideFencePanelScaling, roadsideFencePanelRotation, false, true), RoadsideFencesName);
        if (roadsideFencePostMesh != null)
            Keep(MeshGenerator.GenerateRoadFencePosts(this, roadsideFencePostMesh, fenceDistanceFromRoad, roadsideFencePostScaling, roadsideFencePostRotation, false, PostJumpOnEvery, PostStartPlaceOffset), RoadsidePostsName);
        if (centerFencePanelMesh != null)
            Keep(MeshGenerator.GenerateRoadFencePanels(this, centerFencePanelMesh, centerFenceDistanceFromRoad, centerFencePanelScaling, centerFencePanelRotation, true, true), CenterFencesName);
        if (centerFencePostMesh != null)
            Keep(MeshGenerator.GenerateRoadFencePosts(this, centerFencePostMesh, centerFenceDistanceFromRoad, centerFencePostScaling, centerFencePostRotation, true, PostJumpOnEvery, PostStartPlaceOffset), CenterPostsName);
        if (reservationTopMaterial != null && reservationSideMaterial != null)
            Keep(MeshGenerator.GenerateCentralReservation(this), ReservationName);
        if (centerObjectMesh != null)
            Keep(MeshGenerator.GenerateCentralReservationObjects(this, centerObjectsToSpawn), CenterObjectsName);
        return made;
    }

    /// <summary>
    /// A piece with a roadside fence gets its side walls along that fence, as the city generator's fence commands
    /// pair them: the walls' width becomes the road width plus the fence's distance.
    /// </summary>
    public void PlaceSideWallsAtFence()
    {
        if (roadsideFencePanelMesh != null) roadCollWidth = roadWidth + fenceDistanceFromRoad;
    }
}
