using Korvel;

/// <summary>
/// Stand-in of the map controller until the map is built: it logs the calls of the level flow and does
/// nothing else.
/// </summary>
public partial class MapController
{
    private static MapController s_instance;

    public static MapController Instance => s_instance ??= new MapController();

    public void PreInitializeMap() => Debug.Log("MapController stand-in: PreInitializeMap");

    public void InitializeMap() => Debug.Log("MapController stand-in: InitializeMap");

    public void InitializeGridSearch() => Debug.Log("MapController stand-in: InitializeGridSearch");

    public void ResetMap() => Debug.Log("MapController stand-in: ResetMap");

    internal static void ResetForTests() => s_instance = null;
}
