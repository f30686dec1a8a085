namespace Korvel;

/// <summary>
/// Stand-in for the free ride's interaction area until the areas are built: it keeps what the area leads to
/// (a level, the car store or the garage) and shows nothing, no label, no marking and no map dots.
/// </summary>
public class InteractionArea : MultipleBehaviour<InteractionArea>
{
    public ILevel linkedLevel;
    public bool OpenCarStore;
    public bool OpenGarage;

    private static bool s_warned;

    /// <summary>Stores what the area leads to.</summary>
    public void Parse(ILevel linkedLevel, bool openCarStore, bool openGarage)
    {
        if (!s_warned)
        {
            s_warned = true;
            Debug.Log("InteractionArea stand-in: areas keep their level, store and garage flags and show nothing yet");
        }
        this.linkedLevel = linkedLevel;
        OpenCarStore = openCarStore;
        OpenGarage = openGarage;
    }
}

/// <summary>The stand-in's template at the game settings' area path, registered when no other is.</summary>
public static class InteractionAreaStandIn
{
    public static void RegisterTemplate(string path)
    {
        if (string.IsNullOrEmpty(path) || Resources.HasTemplate(path)) return;
        Resources.RegisterTemplate(path, () =>
        {
            var go = GameObject.CreateTemplate("InteractionArea");
            go.AddComponent<InteractionArea>();
            return go;
        });
    }
}
