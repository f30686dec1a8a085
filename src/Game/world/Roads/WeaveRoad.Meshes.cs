/*
 * Generates the geometry of a road piece: surface, side skirts, sidewalks, colliders, end snap
 * points and decal poses. GenerateRoadMesh drives the whole rebuild, and most strips start from
 * GenerateRoadVertexOutput, called with different total widths to get the pair of edge points at
 * each step along the spline. Generated parts are child objects that are found by name and
 * destroyed before new ones are made, so a rebuild replaces them. Existing snap points are moved
 * instead of being replaced.
 */
using ShapeKit.Generic;
using ShapeKit.MeshTools;

namespace WeaveRoads;

public partial class WeaveRoad
{
    /// <summary>
    /// DestroyChildren finds old parts by these names, so each must stay distinct: parts sharing a
    /// name would be deleted together.
    /// </summary>
    public const string RoadCollName = "Road Coll";
    public const string RoadCollLeftName = "Road Coll L";
    public const string RoadCollRightName = "Road Coll R";
    public const string SideOneName = "Road Side One";
    public const string SideTwoName = "Road Side Two";
    public const string LeftSidewalkName = "Road Left Sidewalk";
    public const string RightSidewalkName = "Road Right Sidewalk";
    public const string SidewalkCollLeftName = "Road Sidewalk L";
    public const string SidewalkCollRightName = "Road Sidewalk R";
    /// <summary>
    /// Nothing here creates children with these names; GenerateSideMeshes removes any it finds.
    /// </summary>
    private static readonly string[] s_legacyChildren = { "Road Underside", "Road Side Three", "Road Side Four" };

    /// <summary>A new object "Weave Road" with a road piece of default settings, its mesh built at once.</summary>
    public static GameObject CreateNewSplineRoad()
    {
        var go = new GameObject("Weave Road");
        go.AddComponent<BezierSpline>();
        var road = go.AddComponent<WeaveRoad>();
        road.GenerateRoadMesh(road.GenerateRoadVertexOutput(road.roadWidth));
        return go;
    }

    /// <summary>Builds the surface, snap points, sides, sidewalks, colliders and decal placement.</summary>
    public void GenerateRoadMesh(Pair<Vector3>[] vertexPairs)
    {
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = Geometry.GenerateStrip(vertexPairs, transform, true, false, "Procedural Road");
        meshFilter.sharedMesh = mesh;
        SceneColliders.RemoveFrom(gameObject);
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (surfaceMaterial != null) renderer.sharedMaterial = surfaceMaterial;

        // New snap points are made only if one is missing. Otherwise the same objects are kept and
        // moved, so references to them survive a rebuild.
        if (SnapNodeNegative == null || SnapNodePositive == null) GenerateSnapPoints();
        UpdateSnapPoints();

        float w = roadWidth, s = sidewalkWidth;
        // Widths are totals across the road, so half of each addition falls on either side. With a
        // road of 10, sidewalks of 2 and a slope width of 6, the outer edges are 14 apart and the
        // skirt feet 16, so each foot lies 1 unit beyond its outer edge.
        var outer = GenerateRoadVertexOutput(w + 2f * s);
        var foot = GenerateRoadVertexOutput(w + slopeWidth);
        var firstSide = new Pair<Vector3>[outer.Length];
        var secondSide = new Pair<Vector3>[outer.Length];
        var down = new Vector3(0f, sideDepth, 0f);
        for (int i = 0; i < outer.Length; i++)
        {
            // The first side runs from outer edge to foot and the second from foot to outer edge.
            // This mirrored order lets both skirts use the same GenerateStrip flags, whereas the
            // sidewalks keep one order and differ in a flag.
            firstSide[i] = new Pair<Vector3>(outer[i].first, foot[i].first - down);
            secondSide[i] = new Pair<Vector3>(foot[i].second - down, outer[i].second);
        }
        GenerateSideMeshes(firstSide, secondSide);
        GenerateColliders();
        UpdateDecalPositions();
        // Comes last so that the children made above are included.
        MarkChildrenStatic(transform);
    }

    /// <summary>Marks every direct child static, so the piece's static batcher merges their meshes by material.</summary>
    public static void MarkChildrenStatic(Transform parent)
    {
        foreach (Transform child in parent) child.gameObject.isStatic = true;
    }

    /// <summary>Side skirts and sidewalk meshes.</summary>
    public void GenerateSideMeshes(Pair<Vector3>[] firstSidePairs, Pair<Vector3>[] secondSidePairs)
    {
        // The old material has to be read before the child is destroyed; it keeps the look of the
        // skirts when no sideMaterial is set.
        var oldSide = transform.Find(SideOneName);
        if (oldSide != null)
        {
            var r = oldSide.GetComponent<MeshRenderer>();
            if (r != null && r.sharedMaterial != null) cachedSideMaterial = r.sharedMaterial;
        }
        DestroyChildren(SideOneName, SideTwoName, LeftSidewalkName, RightSidewalkName);
        DestroyChildren(s_legacyChildren);
        // Skirts and sidewalks may both be skipped below, and these fields must not go on pointing
        // at destroyed objects.
        leftSide = rightSide = leftSidewalk = rightSidewalk = null;

        var sideMat = sideMaterial != null ? sideMaterial : cachedSideMaterial;
        // With no depth or no slope width the skirts are left out.
        if (generateSides && sideDepth > 0f && slopeWidth > 0f)
        {
            // Side One is the right skirt, made from the second pairs; Side Two is the left one.
            rightSide = MeshChild(SideOneName, Geometry.GenerateStrip(secondSidePairs, transform, false, false, SideOneName), sideMat);
            leftSide = MeshChild(SideTwoName, Geometry.GenerateStrip(firstSidePairs, transform, false, false, SideTwoName), sideMat);
        }
        if (sidewalkWidth > 0f)
        {
            GenerateSidewalkVectors(out var first, out var second);
            leftSidewalk = MeshChild(LeftSidewalkName, Geometry.GenerateStrip(first, transform, false, false, LeftSidewalkName), sidewalkMaterial);
            rightSidewalk = MeshChild(RightSidewalkName, Geometry.GenerateStrip(second, transform, true, false, RightSidewalkName), sidewalkMaterial);
        }
    }

    /// <summary>
    /// Sidewalk pairs per side: the top from the road edge (raised by the height) to the outer edge
    /// (raised by the height less 5 mm), then the upright faces at the road edge and at the outer edge.
    /// </summary>
    public void GenerateSidewalkVectors(out Pair<Vector3>[] firstSide, out Pair<Vector3>[] secondSide)
    {
        var edge = GenerateRoadVertexOutput(roadWidth);
        var outer = GenerateRoadVertexOutput(roadWidth + 2f * sidewalkWidth);
        int n = edge.Length;
        var h = new Vector3(0f, sidewalkHeight, 0f);
        // The outer edge sits slightly lower: a height of 0.2 gives 0.2 at the road edge and 0.195
        // outside.
        var h2 = new Vector3(0f, sidewalkHeight - 0.005f, 0f);
        // Three runs of n pairs lie one after another. For n = 20, indexes 0 to 19 are the top, 20
        // to 39 the upright face at the road edge and 40 to 59 the outer upright face.
        firstSide = new Pair<Vector3>[n * 3];
        secondSide = new Pair<Vector3>[n * 3];
        for (int i = 0; i < n; i++)
        {
            firstSide[i] = new Pair<Vector3>(edge[i].first + h, outer[i].first + h2);
            secondSide[i] = new Pair<Vector3>(edge[i].second + h, outer[i].second + h2);
            firstSide[n + i] = new Pair<Vector3>(edge[i].first, edge[i].first + h);
            secondSide[n + i] = new Pair<Vector3>(edge[i].second, edge[i].second + h);
            firstSide[2 * n + i] = new Pair<Vector3>(outer[i].first, outer[i].first + h2);
            secondSide[2 * n + i] = new Pair<Vector3>(outer[i].second, outer[i].second + h2);
        }
    }

    /// <summary>The surface collider over road and sidewalks, optional side walls, sidewalk colliders.</summary>
    public void GenerateColliders()
    {
        DestroyChildren(RoadCollName, RoadCollRightName, RoadCollLeftName, SidewalkCollLeftName, SidewalkCollRightName);
        // Spans the sidewalks at road level, so there is ground under them even when they get no
        // collider of their own.
        var surface = Geometry.GenerateStrip(GenerateRoadVertexOutput(roadWidth + 2f * sidewalkWidth), transform, true, false, "Procedural Road");
        ColliderChild(RoadCollName, surface);

        // A height of zero means no side walls; a negative one would extend them downwards from
        // the edge.
        if (roadCollHeight != 0f)
        {
            var sp = Spline;
            Debug.Log($"0 {sp.GetLength(20)} {sp.GetLength(5)} {sp.GetLength(100)}");
            var walls = GenerateCustomVertexOutput(roadCollWidth);
            // Drops pairs from both ends of the walls, with negative settings counted as zero.
            // From 20 pairs, removing 2 first and 3 last gives from = 2, to = 17 and 15 pairs
            // kept. Removing more than there are leaves count at 0, not below.
            int from = Math.Max(0, roadCollRemoveFirst), to = walls.Length - Math.Max(0, roadCollRemoveLast);
            int count = Math.Max(0, to - from);
            var up = new Vector3(0f, roadCollHeight, 0f);
            var first = new Pair<Vector3>[count];
            var second = new Pair<Vector3>[count];
            for (int i = 0; i < count; i++)
            {
                var p = walls[from + i];
                first[i] = new Pair<Vector3>(p.first, p.first + up);
                second[i] = new Pair<Vector3>(p.second, p.second + up);
            }
            ColliderChild(RoadCollLeftName, Geometry.GenerateStrip(first, transform, false, false, RoadCollLeftName));
            ColliderChild(RoadCollRightName, Geometry.GenerateStrip(second, transform, true, false, RoadCollRightName));
        }
        // Stricter than the test for the sidewalk meshes: a sidewalk of zero height is drawn but
        // relies on the surface collider.
        if (sidewalkWidth > 0f && sidewalkHeight > 0f)
        {
            GenerateSidewalkVectors(out var first, out var second);
            ColliderChild(SidewalkCollLeftName, Geometry.GenerateStrip(first, transform, false, false, SidewalkCollLeftName));
            ColliderChild(SidewalkCollRightName, Geometry.GenerateStrip(second, transform, true, false, SidewalkCollRightName));
        }
    }

    /// <summary>Outer edge pairs of the left-hand skirt (first side).</summary>
    public Pair<Vector3>[] GenerateLeftRoadSideVectors() => GenerateRoadVertexOutput(roadWidth + 2f * sidewalkWidth);

    /// <summary>Foot pairs of the skirts, lowered by the side depth.</summary>
    public Pair<Vector3>[] GenerateRightRoadSideVectors()
    {
        // The same foot line that GenerateRoadMesh uses for its skirts, with the slope width
        // shared between the two sides.
        var foot = GenerateRoadVertexOutput(roadWidth + slopeWidth);
        for (int i = 0; i < foot.Length; i++)
        {
            foot[i].first.y -= sideDepth;
            foot[i].second.y -= sideDepth;
        }
        return foot;
    }

    /// <summary>Makes the end snap points when they are not already at the spline's ends.</summary>
    public void GenerateSnapPoints()
    {
        var sp = Spline;
        var start = sp.GetPoint(0f);
        var end = sp.GetPoint(1f);
        // Both nodes must exist and sit at their ends to be kept. If either fails, both are
        // destroyed and remade, so no second node of the same name is left behind.
        if (SnapNodeNegative != null && SnapNodePositive != null
            && SnapNodeNegative.transform.position == end && SnapNodePositive.transform.position == start) return;
        DestroyChildren(NegativeSnapName, PositiveSnapName);
        SnapNodeNegative = MakeSnap(NegativeSnapName, end, SnapPoint.PointEnd.Negative);
        SnapNodePositive = MakeSnap(PositiveSnapName, start, SnapPoint.PointEnd.Positive);
    }

    /// <summary>Moves the snap points onto the spline's ends and gives them the current width.</summary>
    public void UpdateSnapPoints()
    {
        var sp = Spline;
        if (SnapNodeNegative != null)
        {
            // The negative node belongs at the finish of the spline and the positive one at its
            // start; JunctionFor depends on the same assignment.
            SnapNodeNegative.transform.position = sp.GetPoint(1f);
            SnapNodeNegative.GetComponent<SnapPoint>()?.SetUp(SnapPoint.PointEnd.Negative, roadWidth);
        }
        if (SnapNodePositive != null)
        {
            SnapNodePositive.transform.position = sp.GetPoint(0f);
            SnapNodePositive.GetComponent<SnapPoint>()?.SetUp(SnapPoint.PointEnd.Positive, roadWidth);
        }
    }

    /// <summary>Places every decal on the spline at its location plus offset, looking along the road.</summary>
    public void UpdateDecalPositions()
    {
        var sp = Spline;
        foreach (var d in roadDecals)
        {
            // A decal destroyed elsewhere compares equal to null in Unity and may still be in the
            // list.
            if (d == null) continue;
            // Locations are fractions of the spline, so 1.4 is placed at its end. The offset added
            // next is along world axes and does not turn with the road.
            float t = Mathf.Clamp01(d.locationOnRoad);
            d.transform.position = sp.GetPoint(t) + d.possitionOffset;
            var dir = sp.GetDirection(t);
            // LookRotation has nothing to face when the direction is almost zero, so it is skipped
            // then.
            if (dir.sqrMagnitude > 1e-9f) d.transform.rotation = Quaternion.LookRotation(dir);
            // Multiplied on the right, the offset turns the decal about its own axes after it
            // faces along the road.
            d.transform.rotation *= Quaternion.Euler(d.rotationOffset);
        }
    }

    private GameObject MakeSnap(string name, Vector3 position, SnapPoint.PointEnd kind)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // Keeps the world position just set, whatever the road's own transform is.
        go.transform.SetParent(transform, true);
        go.AddComponent<SnapPoint>().SetUp(kind, roadWidth);
        return go;
    }

    private GameObject MeshChild(string name, Mesh m, Material mat)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        // The child takes the road's own pose, because its mesh was generated against the road's
        // transform.
        go.transform.SetParent(transform, false);
        go.GetComponent<MeshFilter>().sharedMesh = m;
        if (mat != null) go.GetComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    // A collider-only child: the surfaces are drawn by the road and its sidewalk objects.
    private void ColliderChild(string name, Mesh m)
    {
        var go = new GameObject(name);
        // As in MeshChild, a zero local offset keeps the collider aligned with the road.
        go.transform.SetParent(transform, false);
        SceneColliders.AttachMesh(go, m);
    }

    private void DestroyChildren(params string[] names)
    {
        foreach (var n in names)
        {
            Transform t;
            // Repeats until no child of that name is left, as there may be several.
            // DestroyImmediate takes effect at once, where Destroy would leave the old part in the
            // scene until the end of the frame, beside its replacement.
            while ((t = transform.Find(n)) != null)
            {
                t.SetParent(null, false);
                DestroyImmediate(t.gameObject);
            }
        }
    }
}
