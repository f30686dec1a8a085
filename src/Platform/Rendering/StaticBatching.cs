namespace NightCourier.Platform;

public sealed partial class GameObject
{
    /// <summary>Marked as never moving: static batching may merge its mesh with others.</summary>
    public bool isStatic { get; set; }
}

/// <summary>
/// Static batching: the mesh renderers of the given objects are merged, per material, into meshes of at
/// most <see cref="MaxVertices"/> vertices in the root's space, held by new children of the root. The
/// originals stay (their objects, colliders and boxes) but are no longer drawn themselves; the merged
/// meshes show and hide with the root. The merged meshes are not readable: their data lives on the device
/// only once the window has drawn them (and goes at once without a window).
/// </summary>
public static class StaticBatchingUtility
{
    public const int MaxVertices = 65000;
    public const string BatchObjectPrefix = "Combined Mesh (root: ";

    /// <summary>Batches every static mesh renderer under <paramref name="root"/>.</summary>
    public static List<GameObject> Combine(GameObject root)
    {
        if (root == null) return new List<GameObject>();
        var list = new List<GameObject>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.isStatic) list.Add(r.gameObject);
        return Combine(list.ToArray(), root);
    }

    /// <summary>Batches the mesh renderers of <paramref name="gos"/> under <paramref name="staticBatchRoot"/>; returns the batch objects made.</summary>
    public static List<GameObject> Combine(GameObject[] gos, GameObject staticBatchRoot)
    {
        var made = new List<GameObject>();
        if (gos == null || staticBatchRoot == null) return made;
        var toRoot = staticBatchRoot.transform.worldToLocalMatrix;
        // Per material, in the order first met; each group fills meshes up to the vertex limit.
        var groups = new List<(Material mat, List<(MeshRenderer r, int sub)> items)>();
        var index = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        var noMaterial = new List<(MeshRenderer, int)>();
        foreach (var go in gos)
        {
            if (go == null) continue;
            var r = go.GetComponent<MeshRenderer>();
            var mesh = r?.Filter?.sharedMesh;
            if (r == null || r.m_batchedAway || mesh == null || mesh.vertexCount == 0 || mesh.vertexCount > MaxVertices) continue;
            var mats = r.MaterialsRaw;
            int subs = mesh.subMeshCount == 1 ? 1 : Math.Min(mesh.subMeshCount, mats.Length);
            for (int k = 0; k < subs; k++)
            {
                var mat = k < mats.Length ? mats[k] : null;
                if (mat is null) { noMaterial.Add((r, k)); continue; }
                if (!index.TryGetValue(mat, out int g))
                {
                    g = groups.Count;
                    index[mat] = g;
                    groups.Add((mat, new List<(MeshRenderer, int)>()));
                }
                groups[g].items.Add((r, k));
            }
        }
        if (noMaterial.Count > 0) groups.Add((null, noMaterial));

        foreach (var (mat, items) in groups)
        {
            var pieces = new List<CombineInstance>();
            int vertices = 0;
            void Flush()
            {
                if (pieces.Count == 0) return;
                var mesh = new Mesh { name = "Combined Mesh (root: " + staticBatchRoot.name + ")" };
                mesh.CombineMeshes(pieces.ToArray(), true, true);
                // The merged copy only ever draws: once on the device its memory copy goes.
                mesh.UploadMeshData(true);
                var go = new GameObject(BatchObjectPrefix + staticBatchRoot.name + ") " + made.Count, typeof(MeshFilter), typeof(MeshRenderer));
                go.layer = staticBatchRoot.layer;
                go.transform.SetParent(staticBatchRoot.transform, false);
                go.GetComponent<MeshFilter>().sharedMesh = mesh;
                go.GetComponent<MeshRenderer>().sharedMaterial = mat;
                made.Add(go);
                pieces.Clear();
                vertices = 0;
            }
            foreach (var (r, k) in items)
            {
                var mesh = r.Filter.sharedMesh;
                if (vertices + mesh.vertexCount > MaxVertices) Flush();
                pieces.Add(new CombineInstance { mesh = mesh, subMeshIndex = k, transform = toRoot * r.transform.localToWorldMatrix });
                vertices += mesh.vertexCount;
            }
            Flush();
        }
        foreach (var (_, items) in groups)
            foreach (var (r, _) in items) r.m_batchedAway = true;
        return made;
    }
}
