using Korvel;

/// <summary>
/// The interface's hub in the controllers' scene: the main canvas, the shared dialogs, the terms step of the
/// start-up and the larger views loaded on demand. This cut loads the views whose templates exist so far
/// (the result screen; the multiplayer lobby through its own screens) and refuses the others.
/// </summary>
public partial class UIController : SingletonBehaviour<UIController>
{
    /// <summary>The canvas under which views loaded on demand are placed.</summary>
    public Canvas MainCanvas;

    /// <summary>The shared "are you sure" question; callers set its message, then show it.</summary>
    public DialogBox AreYouSure;

    /// <summary>The notice that a price cannot be paid; one "OK" closes it.</summary>
    public DialogBox NoMoney;

    /// <summary>The daily-rewards calendar, made on demand.</summary>
    public AssetReference DailyRewardsViewRef = new("", DailyRewardsView.TemplatePath);

    /// <summary>Asked when the games-service sign-in could not be reported; Yes tries again.</summary>
    public DialogBox LoginCanceledWarning;

    /// <summary>Templates of the views loaded on demand, by view type.</summary>
    public static readonly Dictionary<Type, AssetReference> ViewRefs = new()
    {
        [typeof(FinishView)] = new AssetReference(string.Empty, FinishView.TemplatePath),
        [typeof(GiftsView)] = new AssetReference(string.Empty, GiftsView.TemplatePath),
        [typeof(ChestsView)] = new AssetReference(string.Empty, ChestsView.TemplatePath),
        [typeof(SingleplayerView)] = new AssetReference(string.Empty, SingleplayerView.TemplatePath),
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

    /// <summary>Loads a new instance of the view of type <typeparamref name="T"/> under the main canvas, behind the waiting overlay.</summary>
    public static IPromise<T> InstantiateAsync<T>(bool releaseOnDisable) where T : UIView<T>
    {
        WaitingView.Show();
        IPromise<T> load;
        if (typeof(T) == typeof(MultiplayerView))
        {
            // The lobby and room screens are built by the multiplayer screens; they stay for the run.
            Debug.Log("UIController: the lobby is opened through the multiplayer screens");
            load = Promise<T>.Resolved(MultiplayerScreens.OpenLobby() as T);
        }
        else if (ViewRefs.TryGetValue(typeof(T), out var reference))
        {
            var parent = Instance != null && Instance.MainCanvas != null ? Instance.MainCanvas.transform : null;
            load = reference.InstantiateAsync<T>(parent, false, releaseOnDisable);
        }
        else
        {
            return Promise<T>.Rejected(new InvalidOperationException("Unknown view type " + typeof(T).Name));
        }
        var result = new Promise<T>();
        load.Then(v => { WaitingView.Hide(); result.Resolve(v); }, e =>
        {
            Debug.LogException(e);
            WaitingView.Hide();
            result.Reject(e);
        });
        return result;
    }
}

/// <summary>The terms popup: Accept saves the acceptance and closes; Decline quits the game.</summary>
public partial class PrivacyPolicyView : UIView<PrivacyPolicyView>
{
    public Button acceptButton;
    public Button declineButton;

    public override string Group => "";

    protected override void Start()
    {
        if (acceptButton != null) acceptButton.onClick.AddListener(Accept);
        if (declineButton != null) declineButton.onClick.AddListener(Decline);
    }

    public void Accept()
    {
        Database.Instance.TermsAccepted2.Value = true;
        Close();
    }

    public void Decline()
    {
        Debug.Log("Terms declined: quitting");
        Application.Quit();
    }

    public static PrivacyPolicyView Build(Transform parent)
    {
        var root = MultiplayerUI.ViewRoot(parent, nameof(PrivacyPolicyView));
        var view = root.gameObject.AddComponent<PrivacyPolicyView>();
        var panel = UIFactory.Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1100, 560));
        UIFactory.Image(panel, MultiplayerUI.PanelColor);
        MultiplayerUI.Label(panel, "Title", "Terms of use", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 80), 52,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        MultiplayerUI.Label(panel, "Text", "Night Courier keeps your progress on this device and, when you sign in, in your cloud saves.\n"
            + "Please accept the terms of use and the privacy policy to play.", new Vector2(0.5f, 0.55f), Vector2.zero, new Vector2(1000, 200), 30,
            TextAnchor.MiddleCenter);
        view.acceptButton = MultiplayerUI.Button(panel, "Accept", "Accept", new Vector2(0.7f, 0f), new Vector2(0, 90), new Vector2(300, 90), 36, MultiplayerUI.GoColor);
        view.declineButton = MultiplayerUI.Button(panel, "Decline", "Decline", new Vector2(0.3f, 0f), new Vector2(0, 90), new Vector2(300, 90), 36);
        return view;
    }
}
