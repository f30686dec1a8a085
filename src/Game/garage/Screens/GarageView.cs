using Korvel;

/// <summary>
/// Stand-in of the garage screen until the garage is built: a titled panel with the way back to the menu.
/// </summary>
public partial class GarageView : StoreScreenStandIn<GarageView>
{
    public static GarageView Build(Transform parent) => Build(parent, "Garage", "Your cars and their upgrades will be here.");
}

/// <summary>
/// Stand-in of the garage controller until the garage is built: showing the owned car has nothing to show
/// and is done at once.
/// </summary>
public partial class GarageController : SingletonBehaviour<GarageController>
{
    public IPromise ShowOwnedCar()
    {
        Debug.Log("GarageController stand-in: no car to show yet");
        return Promise.Resolved();
    }
}

/// <summary>A stand-in screen of the store scene: a titled panel and the way back to the menu.</summary>
public abstract class StoreScreenStandIn<T> : UIView<T> where T : StoreScreenStandIn<T>
{
    public Button BackBtn;

    public override string Group => "main";

    protected override void Start()
    {
        if (BackBtn != null) BackBtn.onClick.AddListener(() => GameController.Instance?.GoToMainMenu());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Debug.Log(typeof(T).Name + " stand-in opened: the screen is not built yet");
    }

    protected static T Build(Transform parent, string title, string line)
    {
        var root = UIFactory.Fill(parent, typeof(T).Name);
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<T>();
        StoreScreens.Header(root, title, line);
        view.BackBtn = StoreScreens.BackButton(root);
        return view;
    }
}

/// <summary>Shared look of the store scene's stand-in screens.</summary>
public static class StoreScreens
{
    public static void Header(RectTransform root, string title, string line)
    {
        var panel = UIFactory.Rect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -330), new Vector2(-40, -120));
        UIFactory.Image(panel, new Color(0.06f, 0.07f, 0.12f, 0.80f), false);
        MultiplayerUI.Label(panel, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1200, 90), 64,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        MultiplayerUI.Label(panel, "Line", line, new Vector2(0.5f, 0f), new Vector2(0, 25), new Vector2(1400, 60), 32, TextAnchor.MiddleCenter);
    }

    public static Button BackButton(RectTransform root)
        => MultiplayerUI.Button(root, "BackBtn", "Menu", new Vector2(0, 0), new Vector2(200, 90), new Vector2(300, 90), 38);
}
