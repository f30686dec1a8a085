using Korvel;

/// <summary>
/// The controllers' scene "Controllers", built in code and never unloaded: the economy's controllers, the save
/// orchestration, the game flow, the room layer and the interface hub with its shared dialogs, the settings and
/// sound controllers, the bars and popups of the start-up and race flow, and the backup chooser. The start-up chain loads it once per run.
/// </summary>
public static class ControllersScene
{
    public const string SceneName = "Controllers";

    /// <summary>A part of the scene, built in list order.</summary>
    public sealed record Step(string Name, Action<ControllersContext> Build);

    /// <summary>What the steps share: the main canvas and its root.</summary>
    public sealed class ControllersContext
    {
        public Canvas Canvas;
        public RectTransform Root;
    }

    /// <summary>
    /// The scene's parts in creation order. Saved values load first, so <see cref="DataController"/> stays ahead
    /// of everything that reads them; controllers that must exist before it go in front of it.
    /// </summary>
    public static readonly List<Step> Steps = new()
    {
        // The save controller recounts missions when it is made and grants the starting inventory when it starts.
        new Step("Economy", _ => EconomyScene.BuildControllers()),
        new Step(nameof(DataController), _ => new GameObject(nameof(DataController)).AddComponent<DataController>()),
        new Step(nameof(GameController), _ => new GameObject(nameof(GameController)).AddComponent<GameController>()),
        new Step(nameof(MapController), _ => new GameObject(nameof(MapController)).AddComponent<MapController>()),
        new Step(nameof(TrafficController), _ => new GameObject(nameof(TrafficController)).AddComponent<TrafficController>()),
        new Step(nameof(NetworkController), _ =>
        {
            // Single player starts offline; the lobby connects when it opens.
            var go = new GameObject(nameof(NetworkController));
            go.SetActive(false);
            go.AddComponent<NetworkController>().AutoConnect = false;
            go.SetActive(true);
        }),
        new Step(nameof(UIController), BuildUIController),
        new Step("EconomyViews", c => EconomyScene.BuildUI(c.Canvas.GetComponent<UIController>(), c.Root)),
        new Step("Settings", _ => ScreenControllers.Build()),
        new Step("Views", c =>
        {
            MenuScreens.Build(c.Root);
            FinishBandView.Build(c.Root);
            ScenarioView.Build(c.Root);
            PopupScreens.Build(c.Root);
            OptionsView.RegisterTemplate();
            FirstOpenGameView.RegisterTemplate();
            IntroController.RegisterTemplate();
            FinishView.RegisterTemplate();
            Camera_New.RegisterTemplate();
            CarTemplates.RegisterAll();
        }),
        new Step("RewardAndLevelScreens", c => { RewardScreens.Build(c.Root); LevelScreens.Build(c.Root); }),
        new Step(nameof(CloudSaveView), c => BuildChooser(c.Root)),
    };

    /// <summary>Registers the scene (a builder already registered is kept).</summary>
    public static void Register()
    {
        if (SceneRegistry.Contains(SceneName)) return;
        SceneRegistry.Register(SceneName, _ => Build());
    }

    private static readonly Color Panel = new(0.10f, 0.12f, 0.18f, 0.96f);
    private static readonly Color RowColor = new(0.18f, 0.20f, 0.28f, 1f);
    private static readonly Color Light = new(0.92f, 0.92f, 0.95f, 1f);

    private static void Build()
    {
        var context = new ControllersContext();
        foreach (var step in Steps)
        {
            try { step.Build(context); }
            catch (Exception e) { Debug.LogError("Controllers: building " + step.Name + " failed: " + e); }
        }
    }

    private static void BuildUIController(ControllersContext c)
    {
        c.Canvas = UIFactory.Canvas("ControllersCanvas", UIController.MainCanvasSortOrder);
        UIFactory.EnsureEventSystem();
        c.Root = (RectTransform)c.Canvas.transform;
        var ui = c.Canvas.gameObject.AddComponent<UIController>();
        ui.MainCanvas = c.Canvas;
        ui.AreYouSure = BuildDialog(c.Root, "AreYouSure", "");
        ui.LoginCanceledWarning = BuildDialog(c.Root, "LoginCanceledWarning", "Signing in was cancelled. Try again?");
    }

    private static DialogBox BuildDialog(RectTransform parent, string name, string message)
    {
        // The question covers the screen: nothing behind it can be pressed while it waits for an answer.
        var cover = UIFactory.Fill(parent, name);
        UIFactory.Image(cover, new Color(0f, 0f, 0f, 0.55f));
        var rt = UIFactory.Rect(cover, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(760, 300));
        UIFactory.Image(rt, Panel);
        var dialog = cover.gameObject.AddComponent<DialogBox>();
        var msg = UIFactory.Rect(rt, "Message", new Vector2(0, 0.4f), Vector2.one, new Vector2(24, 0), new Vector2(-24, -16));
        dialog.MessageText = UIFactory.Text(msg, message, 30, TextAnchor.MiddleCenter, Light);
        dialog.Yes = UIFactory.Button(UIFactory.Rect(rt, "Yes", new Vector2(0.3f, 0.15f), Vector2.zero, new Vector2(220, 70)), "Yes");
        dialog.No = UIFactory.Button(UIFactory.Rect(rt, "No", new Vector2(0.7f, 0.15f), Vector2.zero, new Vector2(220, 70)), "No");
        dialog.Cancel = dialog.No;
        cover.gameObject.SetActive(false);
        return dialog;
    }

    private static void BuildChooser(RectTransform parent)
    {
        var rt = UIFactory.Fill(parent, nameof(CloudSaveView), 60);
        // Built closed: the view wakes when it first opens.
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, Panel);
        var view = rt.gameObject.AddComponent<CloudSaveView>();
        var title = UIFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -80), new Vector2(-24, -10));
        UIFactory.Text(title, "Backups", 40, TextAnchor.MiddleCenter, Light);
        view.CloseBtn = UIFactory.Button(UIFactory.Rect(rt, "Close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(70, 70)), "X");

        var rows = UIFactory.Rect(rt, "Rows", Vector2.zero, Vector2.one, new Vector2(24, 24), new Vector2(-24, -96));
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        view.BackupRowsRoot = rows;

        view.BackupRowTemplate = BuildRowTemplate(rt);
    }

    private static CloudSaveBackupRow BuildRowTemplate(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "BackupRow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1600, 150));
        UIFactory.Image(rt, RowColor);
        var row = rt.gameObject.AddComponent<CloudSaveBackupRow>();
        row.CanvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        row.CloudSaveTitle = UIFactory.Text(UIFactory.Rect(rt, "Title", new Vector2(0, 0.5f), new Vector2(0.2f, 1), new Vector2(16, 0), new Vector2(0, -8)), "", 32, TextAnchor.MiddleLeft, Light);
        row.CloudSaveDatetime = UIFactory.Text(UIFactory.Rect(rt, "Date", Vector2.zero, new Vector2(0.2f, 0.5f), new Vector2(16, 8), Vector2.zero), "", 22, TextAnchor.MiddleLeft, Light);
        row.Inventory = new RewardView[4];
        string[] names = { "Cars", "Money", "Gold", "PassedLevels" };
        for (int i = 0; i < 4; i++)
        {
            var cell = UIFactory.Rect(rt, names[i], new Vector2(0.22f + 0.14f * i, 0.1f), new Vector2(0.34f + 0.14f * i, 0.9f), Vector2.zero, Vector2.zero);
            var view = cell.gameObject.AddComponent<RewardView>();
            view.Image = UIFactory.Image(UIFactory.Rect(cell, "Icon", Vector2.zero, new Vector2(0.3f, 1), Vector2.zero, Vector2.zero), Light, false);
            view.Text = UIFactory.Text(UIFactory.Rect(cell, "Amount", new Vector2(0.35f, 0), Vector2.one, Vector2.zero, Vector2.zero), "", 28, TextAnchor.MiddleLeft, Light);
            row.Inventory[i] = view;
        }
        row.CloudSaveInventories = Array.Empty<RewardView>();
        row.UseSave = UIFactory.Button(UIFactory.Rect(rt, "UseSave", new Vector2(0.9f, 0.5f), Vector2.zero, new Vector2(240, 80)), "Use");
        row.UseCurrent = UIFactory.Button(UIFactory.Rect(rt, "UseCurrent", new Vector2(0.9f, 0.5f), Vector2.zero, new Vector2(240, 80)), "Keep");
        var notFound = UIFactory.Rect(rt, "NotFound", new Vector2(0.22f, 0), Vector2.one, Vector2.zero, Vector2.zero);
        UIFactory.Text(notFound, "No backup", 30, TextAnchor.MiddleCenter, Light);
        notFound.gameObject.SetActive(false);
        row.NotFoundObject = notFound.gameObject;
        rt.gameObject.SetActive(false);
        return row;
    }
}
