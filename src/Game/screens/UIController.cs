using Korvel;

/// <summary>
/// The interface's hub in the controllers' scene: the main canvas, the shared dialogs, the terms step of the
/// start-up, the larger views loaded on demand (a fresh instance per opening, given back when it closes),
/// Escape for the pause menu while driving, and the developer key O that hides and shows all interface.
/// </summary>
public partial class UIController : SingletonBehaviour<UIController>
{
    /// <summary>Sort order of the main canvas.</summary>
    public const int MainCanvasSortOrder = 20;

    /// <summary>Folder of the templates of the views loaded on demand: "UI/Views/" + view type name.</summary>
    public const string ViewsFolder = "UI/Views/";

    /// <summary>The canvas under which views loaded on demand are placed.</summary>
    public Canvas MainCanvas;

    /// <summary>The shared "are you sure" question; callers set its message, then show it.</summary>
    public DialogBox AreYouSure;

    /// <summary>The notice that a price cannot be paid; one "OK" closes it.</summary>
    public DialogBox NoMoney;

    /// <summary>The store scene's invitation to buy a first car; one "OK" closes it.</summary>
    public DialogBox PurchaseACar;

    /// <summary>Asked when the games-service sign-in could not be reported; Yes tries again.</summary>
    public DialogBox LoginCanceledWarning;

    /// <summary>The daily-rewards calendar, made on demand.</summary>
    public AssetReference DailyRewardsViewRef = ViewRefs[typeof(DailyRewardsView)];

    public AssetReference OptionsViewRef = ViewRefs[typeof(OptionsView)];
    public AssetReference FirstOpenGameViewRef = ViewRefs[typeof(FirstOpenGameView)];
    public AssetReference MultiPlayerViewRef = ViewRefs[typeof(MultiplayerView)];

    /// <summary>Whether the key O last hid all interface.</summary>
    public bool hidden;

    /// <summary>The template reference of a view type kept in <see cref="ViewsFolder"/>.</summary>
    public static AssetReference ViewRef(string typeName) => new(string.Empty, ViewsFolder + typeName);

    /// <summary>Templates of the views loaded on demand, by view type.</summary>
    public static readonly Dictionary<Type, AssetReference> ViewRefs = new()
    {
        [typeof(FinishView)] = new AssetReference(string.Empty, FinishView.TemplatePath),
        [typeof(GiftsView)] = new AssetReference(string.Empty, GiftsView.TemplatePath),
        [typeof(ChestsView)] = new AssetReference(string.Empty, ChestsView.TemplatePath),
        [typeof(SingleplayerView)] = new AssetReference(string.Empty, SingleplayerView.TemplatePath),
        [typeof(OptionsView)] = ViewRef(nameof(OptionsView)),
        [typeof(FirstOpenGameView)] = ViewRef(nameof(FirstOpenGameView)),
        [typeof(MissionsView)] = new AssetReference(string.Empty, MissionsView.TemplatePath),
        [typeof(DailyRewardsView)] = new AssetReference(string.Empty, DailyRewardsView.TemplatePath),
        [typeof(MultiplayerView)] = new AssetReference(string.Empty, MultiplayerView.TemplatePath),
    };

    /// <summary>
    /// Resolved at once when the terms were accepted; otherwise opens the terms popup and resolves when it
    /// closes (Accept saves the acceptance, Decline quits).
    /// </summary>
    public static IPromise TryShowPrivacyPolicy()
    {
        if (Database.Instance.TermsAccepted2.Value) return Promise.Resolved();
        var popup = PrivacyPolicyView.Instance;
        if (popup == null) return Promise.Rejected(new InvalidOperationException("The terms popup (PrivacyPolicyView) is missing"));
        return popup.OpenAsPopup();
    }

    /// <summary>Loads a new instance of the view of type <typeparamref name="T"/> under the main canvas, behind the waiting overlay, and shows it.</summary>
    public static IPromise<T> InstantiateAsync<T>(bool releaseOnDisable) where T : UIView<T>
    {
        WaitingView.Show();
        IPromise<T> load;
        if (ViewRefs.TryGetValue(typeof(T), out var reference))
        {
            var parent = Instance != null && Instance.MainCanvas != null ? Instance.MainCanvas.transform : null;
            load = reference.InstantiateAsync<T>(parent, false, releaseOnDisable);
        }
        else
        {
            // The overlay closes itself after its 5 seconds.
            return Promise<T>.Rejected(new InvalidOperationException("Unknown view type " + typeof(T).Name));
        }
        var result = new Promise<T>();
        load.Then(v =>
        {
            WaitingView.Hide();
            // Shown as it is loaded, whether its template was kept open or closed: the callers (menu tiles,
            // the chest icon) only ask for the screen.
            if (v != null && !v.IsOpen) v.Open();
            result.Resolve(v);
        }, e =>
        {
            Debug.LogException(e);
            WaitingView.Hide();
            result.Reject(e);
        });
        return result;
    }

    /// <summary>
    /// Loads the on-demand view whose type has this name, for callers that cannot name the type (buttons
    /// leading to screens of other parts of the game). Rejects as <see cref="InstantiateAsync{T}"/> does for
    /// a type outside the table.
    /// </summary>
    public static IPromise<IUIView> InstantiateAsync(string viewTypeName)
    {
        var type = ViewRefs.Keys.FirstOrDefault(t => t.Name == viewTypeName);
        if (type == null)
        {
            WaitingView.Show();
            return Promise<IUIView>.Rejected(new InvalidOperationException("Unknown view type " + viewTypeName));
        }
        var load = typeof(UIController).GetMethod(nameof(LoadAs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (IPromise<IUIView>)load.MakeGenericMethod(type).Invoke(null, null);
    }

    private static IPromise<IUIView> LoadAs<T>() where T : UIView<T> => InstantiateAsync<T>(true).Then(v => (IUIView)v);

    protected override void Update()
    {
        // A developer key: where the console's keyboard shortcut works (developer runs, debug builds).
        if (DebugConsole.KeyboardShortcutEnabled && !DebugConsole.IsOpen && Input.GetKeyDown(KeyCode.O)) ToggleHidden();
        if (Input.GetKeyDown(KeyCode.Escape) && !DebugConsole.IsOpen) PauseView.TogglePause();
    }

    /// <summary>Gives every canvas group alpha 0 (the first time) or 1 (the next), then flips <see cref="hidden"/>.</summary>
    public void ToggleHidden()
    {
        float alpha = hidden ? 1f : 0f;
        foreach (var group in FindObjectsOfType<CanvasGroup>(true)) group.alpha = alpha;
        hidden = !hidden;
    }
}
