namespace WeaveRoads;

/// <summary>
/// Materials, sprites and templates named by the road network. Names that come from a file are
/// refused when they could reach outside their folder.
/// </summary>
public static class RoadResources
{
    public const string MaterialsFolder = "Materials/";
    public const string DecalsFolder = "Decals/";

    /// <summary>True for a plain asset name: no folder separators, drive marks or parent steps.</summary>
    public static bool IsSafeName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The material "Materials/" + name, or none (logged) when the name is unsafe or missing.</summary>
    public static Material LoadMaterial(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!IsSafeName(name))
        {
            Debug.LogError($"Road material name '{name}' refused: names may not hold '/', '\\', ':' or '..'");
            return null;
        }
        return LoadMaterialPath(MaterialsFolder + name);
    }

    /// <summary>A material by a resource path the code itself names.</summary>
    public static Material LoadMaterialPath(string path)
    {
        ContentAssets.Install();
        return Resources.Load<Material>(path);
    }

    /// <summary>The sprite "Decals/" + name, or none.</summary>
    public static Sprite LoadDecal(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!IsSafeName(name))
        {
            Debug.LogError($"Decal name '{name}' refused: names may not hold '/', '\\', ':' or '..'");
            return null;
        }
        ContentAssets.Install();
        return Resources.Load<Sprite>(DecalsFolder + name);
    }

    /// <summary>Fence panels, posts and centre objects are the city's dressing templates.</summary>
    public const string TemplatesFolder = Korvel.DressingTemplates.Folder;

    /// <summary>The dressing template "City/" + name (fence panels, posts, centre objects), or none (logged when named but missing).</summary>
    public static GameObject LoadTemplate(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!IsSafeName(name))
        {
            Debug.LogError($"Road template name '{name}' refused: names may not hold '/', '\\', ':' or '..'");
            return null;
        }
        Korvel.DressingTemplates.Register();
        var template = Resources.Load<GameObject>(TemplatesFolder + name);
        if (template == null) Debug.LogError($"Road template '{name}' not found under {TemplatesFolder}; what it would dress is left out");
        return template;
    }

    /// <summary>The name written to a file for a material: its name, or none when unset.</summary>
    public static string NameOf(Object asset) => asset == null ? null : StripInstance(asset.name);

    private static string StripInstance(string n) => n != null && n.EndsWith(" (Instance)", StringComparison.Ordinal) ? n[..^11] : n;
}
