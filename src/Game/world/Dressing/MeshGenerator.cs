using ShapeKit.Generic;
using WeaveRoads;

namespace Korvel;

/// <summary>Fences, posts and lights laid along a road piece from its sampled edges.</summary>
public static class MeshGenerator
{
    /// <summary>
    /// Panels between consecutive samples, at the road's centre line or on both sides at
    /// <c>roadWidth + distanceFromRoad</c>; each is stretched to its segment. Returns the container
    /// "&lt;road&gt; - Fences" under the road.
    /// </summary>
    public static GameObject GenerateRoadFencePanels(WeaveRoad road, GameObject fence, float distanceFromRoad, Vector2 fenceXyScales,
        Vector3 fenceRotationOffset, bool isCenterOnly, bool scaleZ)
    {
        if (road == null) throw new NullReferenceException("Invalid WeaveRoad instance provided - road fences will not generate");
        if (fence == null) throw new NullReferenceException("Invalid fence mesh provided - road fences will not generate");
        var size = TemplateSize(fence);
        var pairs = road.GenerateRoadVertexOutput(isCenterOnly ? 0f : road.roadWidth + distanceFromRoad);
        var container = new GameObject(road.name + " - Fences");
        container.transform.SetParent(road.transform, false);
        int last = pairs.Length - 2;
        for (int i = 0; i + 1 < pairs.Length; i++)
        {
            var offset = i == last ? -fenceRotationOffset : fenceRotationOffset;
            Panel(road.name + (isCenterOnly ? " Center Fence " : " Left Fence ") + i, fence, pairs[i].first, pairs[i + 1].first);
            if (!isCenterOnly) Panel(road.name + " Right Fence " + i, fence, pairs[i].second, pairs[i + 1].second);

            void Panel(string name, GameObject template, Vector3 a, Vector3 b)
            {
                var go = GenerateObjectWithMesh(name, template);
                var t = go.transform;
                float f = Vector3.Distance(a, b) * t.localScale.z / (size.z > 0f ? size.z : 1f);
                t.localScale = scaleZ ? new Vector3(fenceXyScales.x, fenceXyScales.y, f) : new Vector3(f, fenceXyScales.y, fenceXyScales.x);
                t.position = (a + b) / 2f;
                if (b != a) t.LookAt(b);
                t.Rotate(offset);
                t.SetParent(container.transform, true);
            }
        }
        return container;
    }

    /// <summary>
    /// Posts (or lights) on the samples from <paramref name="startPlaceOffset"/> on: all of them when
    /// <paramref name="jumpOnEvery"/> is below 1, else those whose index is a multiple of jumpOnEvery + 1.
    /// Returns the container "&lt;road&gt; - Fence Posts" under the road.
    /// </summary>
    public static GameObject GenerateRoadFencePosts(WeaveRoad road, GameObject post, float distanceFromRoad, Vector3 fencePostScales,
        Vector3 fenceRotationOffset, bool isCenterOnly, int jumpOnEvery, int startPlaceOffset)
    {
        if (road == null) throw new NullReferenceException("Invalid WeaveRoad instance provided - road fence posts will not generate");
        if (post == null) throw new NullReferenceException("Invalid fence post mesh provided - road fence posts will not generate");
        var pairs = road.GenerateRoadVertexOutput(isCenterOnly ? 0f : road.roadWidth + distanceFromRoad);
        var container = new GameObject(road.name + " - Fence Posts");
        container.transform.SetParent(road.transform, false);
        for (int i = Math.Max(0, startPlaceOffset); i < pairs.Length; i++)
        {
            if (jumpOnEvery >= 1 && i % (jumpOnEvery + 1) != 0) continue;
            int look = i + 1 < pairs.Length ? i + 1 : i - 1;
            Post(road.name + (isCenterOnly ? " Center Fence Post " : " Left Fence Post ") + i, pairs[i].first, look >= 0 ? pairs[look].first : pairs[i].first);
            if (!isCenterOnly) Post(road.name + " Right Fence Post " + i, pairs[i].second, look >= 0 ? pairs[look].second : pairs[i].second);
        }
        return container;

        void Post(string name, Vector3 at, Vector3 towards)
        {
            var go = GenerateObjectWithMesh(name, post);
            var t = go.transform;
            t.localScale = fencePostScales;
            t.position = at;
            if (towards != at) t.LookAt(towards);
            t.Rotate(fenceRotationOffset);
            t.SetParent(container.transform, true);
        }
    }

    /// <summary>An instance of the template marked static, with the given name.</summary>
    public static GameObject GenerateObjectWithMesh(string name, GameObject template)
    {
        var go = Object.Instantiate(template);
        go.name = name;
        go.isStatic = true;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.isStatic = true;
        return go;
    }

    public const string ReservationSuffix = " - Central Reservation";
    public const string ReservationTopName = "Reservation Top";
    public const string ReservationSideLeftName = "Reservation Side L";
    public const string ReservationSideRightName = "Reservation Side R";
    public const string CenterObjectsSuffix = " - Center Objects";

    /// <summary>The reservation's foot stands this far above the road, so the two surfaces never fight.</summary>
    public const float ReservationLift = 0.005f;

    /// <summary>
    /// The median strip along the road's centre line: a top <c>reservationDimensions.x</c> wide at the height
    /// <c>reservationDimensions.y</c> (with <c>reservationTopMaterial</c>) and on each side a face falling to the road
    /// over <c>reservationSlope</c> (with <c>reservationSideMaterial</c>). Drawn only, with no collider, so cars that
    /// follow the centre line are not stopped by it. Returns the container "&lt;road&gt; - Central Reservation" under
    /// the road, or none (logged) when the strip has no width or height.
    /// </summary>
    public static GameObject GenerateCentralReservation(WeaveRoad road)
    {
        if (road == null) throw new NullReferenceException("Invalid WeaveRoad instance provided - central reservation will not generate");
        var dims = road.reservationDimensions;
        if (!(dims.x > 0f) || !(dims.y > 0f))
        {
            Debug.LogWarning($"Road '{road.name}': a central reservation of {dims.x} x {dims.y} m is no strip; none is made");
            return null;
        }
        float slope = Math.Max(0f, road.reservationSlope);
        var top = road.GenerateRoadVertexOutput(dims.x);
        var foot = road.GenerateRoadVertexOutput(dims.x + 2f * slope);
        var up = new Vector3(0f, dims.y, 0f);
        var lift = new Vector3(0f, ReservationLift, 0f);
        int n = top.Length;
        var topPairs = new Pair<Vector3>[n];
        var right = new Pair<Vector3>[n];
        var left = new Pair<Vector3>[n];
        for (int i = 0; i < n; i++)
        {
            topPairs[i] = new Pair<Vector3>(top[i].first + up, top[i].second + up);
            // Each face runs from the top's edge out and down to its foot.
            right[i] = new Pair<Vector3>(top[i].first + up, foot[i].first + lift);
            left[i] = new Pair<Vector3>(top[i].second + up, foot[i].second + lift);
        }
        var container = new GameObject(road.name + ReservationSuffix) { isStatic = true };
        container.transform.SetParent(road.transform, false);
        Strip(container.transform, road.transform, ReservationTopName, topPairs, true, road.reservationTopMaterial);
        Strip(container.transform, road.transform, ReservationSideRightName, right, false, road.reservationSideMaterial);
        Strip(container.transform, road.transform, ReservationSideLeftName, left, true, road.reservationSideMaterial);
        return container;
    }

    /// <summary>
    /// <paramref name="count"/> instances of <c>centerObjectMesh</c> spread evenly along the centre line (one in the
    /// middle of each of <paramref name="count"/> equal stretches of the spline), standing on the central reservation
    /// when the road has one, facing along the road and turned further by <c>centerObjectRotation</c>, scaled by
    /// <c>centerObjectScaling</c> (a zero scaling keeps the template's own). Returns the container
    /// "&lt;road&gt; - Center Objects", or none when the count is below 1.
    /// </summary>
    public static GameObject GenerateCentralReservationObjects(WeaveRoad road, int count)
    {
        if (road == null) throw new NullReferenceException("Invalid WeaveRoad instance provided - center objects will not generate");
        if (road.centerObjectMesh == null) throw new NullReferenceException("Invalid center object mesh provided - center objects will not generate");
        if (count < 1) return null;
        var sp = road.Spline;
        float height = road.reservationDimensions.x > 0f && road.reservationDimensions.y > 0f ? road.reservationDimensions.y : 0f;
        var container = new GameObject(road.name + CenterObjectsSuffix) { isStatic = true };
        container.transform.SetParent(road.transform, false);
        for (int k = 0; k < count; k++)
        {
            float t = (k + 0.5f) / count;
            var go = GenerateObjectWithMesh(road.name + " Center Object " + k, road.centerObjectMesh);
            var tr = go.transform;
            if (road.centerObjectScaling != Vector3.zero) tr.localScale = road.centerObjectScaling;
            tr.position = sp.GetPoint(t) + new Vector3(0f, height, 0f);
            var dir = sp.GetDirection(t);
            dir.y = 0f;
            tr.rotation = (dir.sqrMagnitude > 1e-9f ? Quaternion.LookRotation(dir) : Quaternion.identity) * Quaternion.Euler(road.centerObjectRotation);
            tr.SetParent(container.transform, true);
        }
        return container;
    }

    // A static strip child of the container, built relative to the road like the road's own meshes.
    private static void Strip(Transform container, Transform road, string name, Pair<Vector3>[] pairs, bool flip, Material mat)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = true };
        go.transform.SetParent(container, false);
        go.GetComponent<MeshFilter>().sharedMesh = ShapeKit.MeshTools.Geometry.GenerateStrip(pairs, road, flip, false, name);
        if (mat != null) go.GetComponent<MeshRenderer>().sharedMaterial = mat;
    }

    // The template's size from its renderer's mesh bounds, else its box collider.
    private static Vector3 TemplateSize(GameObject template)
    {
        var filter = template.GetComponentInChildren<MeshFilter>(true);
        if (filter?.sharedMesh != null) return filter.sharedMesh.bounds.size;
        var box = template.GetComponent<BoxCollider>();
        return box != null ? box.size : Vector3.one;
    }
}
