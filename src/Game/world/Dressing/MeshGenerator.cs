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

    /// <summary>The road files of this game carry no central reservations; nothing is made.</summary>
    public static GameObject GenerateCentralReservation(WeaveRoad road) => null;

    public static void GenerateCentralReservationObjects(WeaveRoad road, int count) { }

    // The template's size from its renderer's mesh bounds, else its box collider.
    private static Vector3 TemplateSize(GameObject template)
    {
        var filter = template.GetComponentInChildren<MeshFilter>(true);
        if (filter?.sharedMesh != null) return filter.sharedMesh.bounds.size;
        var box = template.GetComponent<BoxCollider>();
        return box != null ? box.size : Vector3.one;
    }
}
