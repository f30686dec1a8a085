using WeaveRoads;

namespace Korvel;

/// <summary>
/// The dressing commands by road class: fences, walls and lights laid along every road piece whose
/// class (its name without the trailing number, so "MAIN" never matches "CITY_MAIN") is the command's.
/// Each command first removes what it made before. They are authoring commands: the maps' fences and
/// lights come with their road records, and the map build runs only <see cref="Generate_Cit_Walls"/>.
/// </summary>
public class CityGenerator : SingletonBehaviour<CityGenerator>
{
    public GameObject AllColliders;

    /// <summary>The pieces commands work on; every road piece of the loaded scenes when not set.</summary>
    public IReadOnlyList<WeaveRoad> Roads;

    private static ScenePrefabStorage Storage
    {
        get
        {
            DressingTemplates.Register();
            return ScenePrefabStorage.Instance;
        }
    }

    /// <summary>The class part of a piece name "&lt;class&gt; &lt;n&gt;".</summary>
    public static string ClassOf(string roadName)
    {
        if (roadName == null) return string.Empty;
        int space = roadName.LastIndexOf(' ');
        return space > 0 && int.TryParse(roadName.AsSpan(space + 1), out _) ? roadName[..space] : roadName;
    }

    private IEnumerable<WeaveRoad> Matching(params string[] classes)
    {
        var roads = Roads ?? (IReadOnlyList<WeaveRoad>)FindObjectsOfType<WeaveRoad>();
        foreach (var r in roads)
            if (r != null && Array.IndexOf(classes, ClassOf(r.name)) >= 0) yield return r;
    }

    /// <summary>Every command in order.</summary>
    public void GenerateAll()
    {
        Generate_Main_NearFences();
        Generate_Main_CenterFences();
        Generate_LinkToMain_NearFences();
        Generate_LinkToMain_CenterFences();
        Generate_CityMain_NearFences();
        Generate_CityMain_CenterFences();
        Generate_Cit_Walls();
        Generate_CityAll_Lights();
        Generate_Other_NearFences();
        Generate_Other_CenterFences();
    }

    public void Generate_Main_NearFences()
    {
        foreach (var r in Matching("MAIN"))
        {
            r.roadCollWidth = r.roadWidth + 3.5f;
            Fence(r, "Main_NearFences", Storage.MainRoadNearFence.Get(), 4f, Vector2.one, false, true);
        }
    }

    public void Generate_Main_CenterFences()
    {
        foreach (var r in Matching("MAIN")) Fence(r, "Main_CenterFences", Storage.MainRoadCenterFence.Get(), 4f, Vector2.one, true, true);
    }

    public void Generate_LinkToMain_NearFences()
    {
        foreach (var r in Matching("LinkToMain"))
        {
            r.roadCollWidth = r.roadWidth + 3.5f;
            Fence(r, "LinkToMain_NearFences", Storage.LinkToMainRoadNearFence.Get(), 4f, Vector2.one, false, true);
        }
    }

    public void Generate_LinkToMain_CenterFences()
    {
        foreach (var r in Matching("LinkToMain")) Fence(r, "LinkToMain_CenterFences", Storage.MainRoadCenterFence.Get(), 4f, Vector2.one, true, true);
    }

    public void Generate_CityMain_NearFences()
    {
        foreach (var r in Matching("City"))
        {
            r.roadCollWidth = r.roadWidth + 29f;
            Fence(r, "City_NearFences", Storage.CityRoadNearFence.Get(), 29f, Vector2.one, false, true);
        }
    }

    public void Generate_CityMain_CenterFences()
    {
        foreach (var r in Matching("CITY_MAIN")) Fence(r, "CITY_MAIN_CenterFences", Storage.CityRoadCenterFence.Get(), 4f, new Vector2(2f, 0.12f), true, true);
    }

    /// <summary>Low walls from copies of the road's side colliders, under a child "In".</summary>
    public void Generate_Cit_Walls()
    {
        var mat = Storage.CityWallMaterial.Get();
        foreach (var r in Matching("City", "CITY_MAIN"))
        {
            var inT = r.transform.Find("In");
            if (inT == null)
            {
                inT = new GameObject("In").transform;
                inT.SetParent(r.transform, false);
            }
            inT.localPosition = Vector3.zero;
            inT.localRotation = Quaternion.identity;
            inT.localScale = Vector3.one;
            RemoveChildren(inT, "Road Coll L(Clone)", "Road Coll R(Clone)", "WallL", "WallR");
            Wall(r, inT, WeaveRoad.RoadCollLeftName, "WallL", mat);
            Wall(r, inT, WeaveRoad.RoadCollRightName, "WallR", mat);
        }
    }

    public void Generate_CityAll_Lights()
    {
        foreach (var r in Matching("CITY_MAIN", "City"))
        {
            RemoveChildren(r.transform, "CityAll_NearLights", "CityAll_CenterLights", r.name + " - Fence Posts");
            var near = MeshGenerator.GenerateRoadFencePosts(r, Storage.CityRoadNearLight.Get(), 4f, Vector3.one, new Vector3(0f, 90f, 0f), false, 1, 1);
            near.name = "CityAll_NearLights";
            if (ClassOf(r.name) == "City") continue;
            var centre = MeshGenerator.GenerateRoadFencePosts(r, Storage.CityRoadCenterLight.Get(), 4f, Vector3.one, new Vector3(0f, 90f, 0f), true, 1, 1);
            centre.name = "CityAll_CenterLights";
        }
    }

    public void Generate_Other_NearFences() { }

    public void Generate_Other_CenterFences() { }

    private static void Fence(WeaveRoad r, string name, GameObject template, float distance, Vector2 scales, bool centre, bool scaleZ)
    {
        RemoveChildren(r.transform, name, r.name + " - Fences");
        var container = MeshGenerator.GenerateRoadFencePanels(r, template, distance, scales, Vector3.zero, centre, scaleZ);
        container.name = name;
    }

    private static void Wall(WeaveRoad r, Transform parent, string source, string name, Material mat)
    {
        var src = r.transform.Find(source);
        var mesh = (src?.GetComponent<MeshCollider>()?.sharedMesh) ?? src?.GetComponent<MeshFilter>()?.sharedMesh;
        if (src == null || mesh == null) return;
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = true };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = src.localPosition;
        go.transform.localRotation = src.localRotation;
        go.transform.localScale = new Vector3(1f, 0.3f, 1f);
        go.GetComponent<MeshFilter>().sharedMesh = mesh;
        go.GetComponent<MeshRenderer>().sharedMaterial = mat;
    }

    private static void RemoveChildren(Transform parent, params string[] names)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var c = parent.GetChild(i);
            if (Array.IndexOf(names, c.name) >= 0) DestroyImmediate(c.gameObject);
        }
    }
}

/// <summary>Authoring path of a road to be laid: its points and whether it closes.</summary>
public class RoadSplineGenerator : SingletonBehaviour<RoadSplineGenerator>
{
    public CityGenerate.Path path;

    public void CreatePath() => path = new CityGenerate.Path(transform.position);
}

/// <summary>Marks the sub-templates of a dressing template; no behaviour.</summary>
public class SubPrefabs : MonoBehaviour { }

