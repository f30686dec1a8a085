/*
 * Cuts the number of separate draws for an object's children by three independent routes.
 * MeshCombiner wraps each child renderer in a SmartMeshData, has SmartCombineUtilities merge the
 * submeshes that share a material, and hangs one new object per material under itself.
 * StaticBatcher keeps the objects and passes groups of static descendants with the same material
 * to the engine's static batching. DrawCallOptimizer writes the child meshes into one set of
 * vertex, uv and triangle arrays, moving uvs to a grid cell chosen by texture name. The first and
 * last bake world-space vertices, so their results are parented with the world pose kept.
 */
namespace Korvel;

/// <summary>One renderer's share of a combination: its mesh, its local-to-world matrix and its materials.</summary>
public class SmartMeshData
{
    public Mesh mesh;
    public Matrix4x4 transform;
    /// <summary>
    /// Index k is the material of submesh k. Entries can be null after Check has padded the array,
    /// and combining skips those.
    /// </summary>
    public Material[] _materials = Array.Empty<Material>();

    /// <summary>
    /// Builds a new list on each read, so adding to or removing from it leaves _materials
    /// unchanged.
    /// </summary>
    public List<Material> materials => new(_materials);

    /// <summary>
    /// Takes the world matrix as it is now; moving the renderer afterwards does not change this
    /// record.
    /// </summary>
    public SmartMeshData(MeshRenderer renderer)
        : this(renderer.GetComponent<MeshFilter>()?.sharedMesh, renderer.sharedMaterials.Where(m => m != null).ToArray(), renderer.transform.localToWorldMatrix) { }

    public SmartMeshData(Mesh mesh, Material[] materials) : this(mesh, materials, Matrix4x4.identity) { }

    /// <summary>
    /// The other constructors all end here, so the material count is checked however the record is
    /// made. Null materials become an empty array, which Check can then measure.
    /// </summary>
    public SmartMeshData(Mesh mesh, Material[] materials, Matrix4x4 matrix)
    {
        this.mesh = mesh;
        transform = matrix;
        _materials = materials ?? Array.Empty<Material>();
        Check();
    }

    public SmartMeshData(Mesh mesh, Material[] materials, Vector3 position)
        : this(mesh, materials, Matrix4x4.TRS(position, Quaternion.identity, Vector3.one)) { }

    public SmartMeshData(Mesh mesh, Material[] materials, Vector3 position, Quaternion rotation)
        : this(mesh, materials, Matrix4x4.TRS(position, rotation, Vector3.one)) { }

    public SmartMeshData(Mesh mesh, Material[] materials, Vector3 position, Quaternion rotation, Vector3 scale)
        : this(mesh, materials, Matrix4x4.TRS(position, rotation, scale)) { }

    // One material per submesh: surplus materials are dropped, missing ones leave their submesh out.
    private void Check()
    {
        // Without a mesh there is no submesh count to match, so the materials stay as given;
        // CombineMeshesSmart skips such a record anyway.
        if (mesh == null || mesh.subMeshCount == _materials.Length) return;
        Debug.LogWarning("SmartMeshData has incorrect number of materials. Resizing to match submesh count");
        // With 3 submeshes and one material A this gives { A, null, null }; with 1 submesh and {
        // A, B } it gives { A }.
        var resized = new Material[mesh.subMeshCount];
        Array.Copy(_materials, resized, Math.Min(resized.Length, _materials.Length));
        _materials = resized;
    }
}

public static class SmartCombineUtilities
{
    /// <summary>One mesh per distinct material (in the order first met), each merging every submesh drawn with it.</summary>
    public static Mesh[] CombineMeshesSmart(SmartMeshData[] datas, out Material[] materials)
    {
        // The dictionary gives no order to rely on, so this list fixes which material gets which
        // output index.
        var order = new List<Material>();
        // Keys compare by instance: two materials with equal settings but separate objects give
        // two meshes.
        var lists = new Dictionary<Material, List<CombineInstance>>(ReferenceEqualityComparer.Instance);
        foreach (var d in datas ?? Array.Empty<SmartMeshData>())
        {
            if (d?.mesh == null) continue;
            for (int k = 0; k < d._materials.Length; k++)
            {
                var mat = d._materials[k];
                // The index test still matters after Check, because both mesh and _materials are
                // public and can be replaced later.
                if (mat == null || k >= d.mesh.subMeshCount) continue;
                if (!lists.TryGetValue(mat, out var list))
                {
                    list = new List<CombineInstance>();
                    lists[mat] = list;
                    order.Add(mat);
                }
                // For sources with materials { A, B } and { B, C } the lists end as A: 1, B: 2, C:
                // 1, giving three meshes.
                list.Add(new CombineInstance { mesh = d.mesh, subMeshIndex = k, transform = d.transform });
            }
        }
        // materials[i] belongs to meshes[i]; callers pair them by index.
        materials = order.ToArray();
        var meshes = new Mesh[order.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = new Mesh { name = "Combined Mesh " + i };
            // The first true merges everything into a single submesh, so one material is enough.
            // The second applies each instance's matrix; without it all the pieces would pile up
            // around their own local origins.
            m.CombineMeshes(lists[order[i]].ToArray(), true, true);
            m.Optimize();
            meshes[i] = m;
        }
        return meshes;
    }
}

/// <summary>Merges the meshes of its children into one object per material ("Combined0", "Combined1", ...).</summary>
public class MeshCombiner : MonoBehaviour
{
    public bool CombineOnAwake = true;
    public bool DestroyOlds = true;
    /// <summary>
    /// The inputs of the latest CombineChilds run, replaced on each call.
    /// </summary>
    public SmartMeshData[] Datas = Array.Empty<SmartMeshData>();

    protected override void Awake()
    {
        if (CombineOnAwake) CombineChilds(DestroyOlds);
    }

    public void CombineChilds(bool destroyOlds)
    {
        // Inactive children are left out, and so is this object's own renderer, which would
        // otherwise be destroyed together with the combiner.
        var renderers = GetComponentsInChildren<MeshRenderer>(false).Where(r => r.gameObject != gameObject).ToArray();
        Datas = renderers.Select(r => new SmartMeshData(r)).ToArray();
        var meshes = SmartCombineUtilities.CombineMeshesSmart(Datas, out var materials);
        for (int i = 0; i < meshes.Length; i++)
        {
            var go = new GameObject("Combined" + i, typeof(MeshFilter), typeof(MeshRenderer));
            // The vertices are already in world space, so the new object must keep its identity
            // world pose; taking on the parent's pose would transform them twice.
            go.transform.SetParent(transform, true);
            go.GetComponent<MeshFilter>().sharedMesh = meshes[i];
            go.GetComponent<MeshRenderer>().sharedMaterial = materials[i];
        }
        // The renderer list was taken before the combined objects were made, so they are not in
        // it. The whole game object goes, not just its renderer.
        if (destroyOlds) foreach (var r in renderers) DestroyImmediate(r.gameObject);
    }
}

/// <summary>Groups its static descendants by material and hands each group to static batching.</summary>
public class StaticBatcher : MonoBehaviour
{
    public bool BatchOnAwake;
    public bool showLogs;
    /// <summary>
    /// Null until FindAndCategorizeChilds first runs; later runs clear and refill the same
    /// dictionary.
    /// </summary>
    public Dictionary<Material, List<MeshRenderer>> SubObjects;

    protected override void Awake()
    {
        if (BatchOnAwake) Batch();
    }

    /// <summary>
    /// The order matters: BatchChilds works only on the groups the search has just filled.
    /// </summary>
    public void Batch()
    {
        FindAndCategorizeChilds();
        BatchChilds();
    }

    public void FindAndCategorizeChilds()
    {
        if (SubObjects == null) SubObjects = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        else SubObjects.Clear();
        var all = GetDescendants(gameObject);
        if (showLogs || !Application.isPlaying) Debug.Log("[BATCH] Found " + all.Count + " Objects");
        foreach (var go in all)
        {
            if (!go.isStatic) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r == null) continue;
            // Only the first material decides the group, even for a renderer that has several.
            var mat = r.sharedMaterial;
            if (mat == null) continue;
            if (!SubObjects.TryGetValue(mat, out var list)) SubObjects[mat] = list = new List<MeshRenderer>();
            list.Add(r);
        }
    }

    public void BatchChilds()
    {
        if (SubObjects == null) return;
        int groups = 0, total = 0;
        foreach (var list in SubObjects.Values)
        {
            if (list.Count == 0) continue;
            var gos = list.Select(r => r.gameObject).ToArray();
            // The first object of the group serves as the root of the static batch.
            StaticBatchingUtility.Combine(gos, gos[0]);
            groups++;
            total += gos.Length;
        }
        if (showLogs || !Application.isPlaying) Debug.Log("[BATCH] Staticly Batched Groups:" + groups + " Objects:" + total);
    }

    /// <summary>
    /// Skips the grouping and the isStatic test, and hands over this object as the root.
    /// </summary>
    public void DirectBatch() => StaticBatchingUtility.Combine(gameObject);

    /// <summary>Every descendant: each child, then that child's descendants, depth first.</summary>
    public static List<GameObject> GetDescendants(GameObject go)
    {
        var result = new List<GameObject>();
        void Walk(Transform t)
        {
            foreach (Transform child in t)
            {
                result.Add(child.gameObject);
                Walk(child);
            }
        }
        Walk(go.transform);
        return result;
    }

    /// <summary>
    /// Direct children only, inactive ones included; GetDescendants goes deeper.
    /// </summary>
    public static List<GameObject> GetChildren(GameObject go)
    {
        var result = new List<GameObject>();
        foreach (Transform child in go.transform) result.Add(child.gameObject);
        return result;
    }
}

/// <summary>Bakes all child meshes into one mesh, each texture in its own cell of an atlas grid.</summary>
public class DrawCallOptimizer : MonoBehaviour
{
    public const int MAX_VERTEX_COUNT = 65000;
    /// <summary>
    /// Optional. When set, its renderer keeps its own material, since Start changes only the name,
    /// parent and mesh.
    /// </summary>
    public GameObject EmptyCombinedPrefab;

    public struct TextureInfo
    {
        public float scaleX;
        public float scaleY;
        /// <summary>
        /// Shared by all instances: Start sets it just before mergeMeshes reads it, and a direct
        /// caller of mergeMeshes must set it first.
        /// </summary>
        public static int AtlasGridSize;

        /// <summary>
        /// The size as a fraction of the atlas row: 256 pixels in a row of 1024 gives 0.25. The
        /// cast avoids integer division.
        /// </summary>
        public static TextureInfo create(Texture texture, int pixelsPerRow)
            => new() { scaleX = texture.width / (float)pixelsPerRow, scaleY = texture.height / (float)pixelsPerRow };
    }

    protected override void Start()
    {
        var meshes = new List<Mesh>();
        var transforms = new List<Transform>();
        var ids = new List<int>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            var filter = t.GetComponent<MeshFilter>();
            if (filter == null || filter.sharedMesh == null) continue;
            meshes.Add(filter.sharedMesh);
            transforms.Add(t);
            var tex = t.GetComponent<MeshRenderer>()?.sharedMaterial?.mainTexture;
            // -1 marks a mesh without a texture. An id is added on this path too, so ids stays in
            // step with meshes and transforms.
            if (tex == null) { ids.Add(-1); continue; }
            // Textures are told apart by name, so two with the same name share an id. The count is
            // read before the entry is added, so ids run 0, 1, 2 and so on.
            if (!names.TryGetValue(tex.name, out int id)) names[tex.name] = id = names.Count;
            ids.Add(id);
        }
        // The smallest square grid that holds all the textures: 5 names give ceil(2.24) = 3, so 3
        // by 3 cells.
        TextureInfo.AtlasGridSize = (int)Math.Ceiling(Math.Sqrt(names.Count));
        GameObject result;
        if (EmptyCombinedPrefab != null) result = Instantiate(EmptyCombinedPrefab, Vector3.zero, Quaternion.identity);
        else result = new GameObject("Combined GameObject", typeof(MeshFilter), typeof(MeshRenderer));
        result.name = "Combined GameObject";
        result.transform.SetParent(transform, true);
        var infos = new TextureInfo[names.Count];
        mergeMeshes(result.GetComponent<MeshFilter>(), meshes.ToArray(), transforms.ToArray(), infos, ids.ToArray());
        foreach (var t in transforms) Destroy(t.gameObject);
    }

    /// <summary>
    /// The three arrays meshes, transforms and textureIds are read by the same index. The result
    /// has a single submesh, as all the triangles go into one list.
    /// </summary>
    public static Mesh mergeMeshes(MeshFilter filter, Mesh[] meshes, Transform[] transforms, TextureInfo[] infos, int[] textureIds)
    {
        int vTotal = meshes.Sum(m => m.vertexCount), tTotal = meshes.Sum(m => m.triangles.Length);
        var v = new Vector3[vTotal];
        var uv = new Vector2[vTotal];
        var tris = new int[tTotal];
        // With no textures the grid size is 0; at least 1 keeps the cell division below valid.
        int grid = Math.Max(1, TextureInfo.AtlasGridSize);
        int vAt = 0, tAt = 0;
        for (int i = 0; i < meshes.Length; i++)
        {
            if (vAt > MAX_VERTEX_COUNT) Debug.LogError("Vertex Limit Exceeded.");
            var mesh = meshes[i];
            var world = transforms[i].localToWorldMatrix;
            Copy(mesh.vertices, v, vAt, mesh.vertexCount, p => world.MultiplyPoint3x4(p));
            int id = textureIds[i];
            var scale = id >= 0 && id < infos.Length ? new Vector2(infos[id].scaleX, infos[id].scaleY) : Vector2.zero;
            // Cells fill row by row: id 5 in a grid of 3 is column 2, row 1, so the offset is
            // (0.67, 0.33).
            var offset = id >= 0 ? new Vector2(id % grid, id / grid) / grid : Vector2.zero;
            var src = mesh.uv;
            // Meshes with no uvs are padded with zeros, or Copy would read past the end of the
            // array.
            if (src.Length < mesh.vertexCount) Array.Resize(ref src, mesh.vertexCount);
            Copy(src, uv, vAt, mesh.vertexCount, u => new Vector2(u.x * scale.x, u.y * scale.y) + offset);
            // Each mesh numbers its vertices from 0, so its indices move up by the vertices
            // already written: after a mesh of 4, triangle 0, 1, 2 becomes 4, 5, 6.
            int shift = vAt;
            Copy(mesh.triangles, tris, tAt, mesh.triangles.Length, t => t + shift);
            vAt += mesh.vertexCount;
            tAt += mesh.triangles.Length;
        }
        var merged = new Mesh { name = "CombinedMesh" };
        // Vertices go in before triangles, because the indices are checked against them.
        merged.vertices = v;
        merged.uv = uv;
        merged.triangles = tris;
        // The source normals are not copied, so they are worked out from the merged triangles.
        merged.RecalculateNormals();
        if (filter != null) filter.sharedMesh = merged;
        return merged;
    }

    /// <summary>
    /// Writes count items from startIndex on, as they are when there is no conversion. Both arrays
    /// must be long enough; a null array is logged and nothing is copied.
    /// </summary>
    public static void Copy<T>(T[] source, T[] destination, int startIndex, int count, Func<T, T> conversion = null)
    {
        if (source == null || destination == null)
        {
            Debug.LogError("Null reference sent ot Copy<T> function.");
            return;
        }
        for (int i = 0; i < count; i++) destination[startIndex + i] = conversion != null ? conversion(source[i]) : source[i];
    }
}

/// <summary>Marks an object for the culling preview of the authoring tools; no behaviour.</summary>
public class PreviewCulling : MonoBehaviour { }

/// <summary>Authoring-time helper for car models; no behaviour in the game.</summary>
public class CarOptimizer : MonoBehaviour
{
    public Transform sWheelPrefab;
    public Vector3 sWheelLocalPosition;
    public Vector2 distance = new(6f, 5f);
    public List<Transform> UnOptimizedVehicles = new();
    public List<Transform> OptimizedVehicles = new();
    public List<Transform> UnOptimizedInteriors = new();
    public List<Transform> OptimizedInteriors = new();
}
