using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>How exact a paid-event value is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What an ad impression earned, as the ad network reports it.</summary>
public sealed class AdNetworkValue
{
    public AdNetworkValue(long value, string currencyCode, AdValuePrecision precision)
    {
        Value = value;
        CurrencyCode = currencyCode;
        Precision = precision;
    }

    public long Value { get; }
    public string CurrencyCode { get; }
    public AdValuePrecision Precision { get; }
}

/// <summary>Why an ad did not load or show.</summary>
public sealed class AdNetworkError
{
    public AdNetworkError(string message, int code, string domain)
    {
        Message = message;
        Code = code;
        Domain = domain;
    }

    public string Message { get; }
    public int Code { get; }
    public string Domain { get; }

    public override string ToString() => Message + " " + Code.ToString(CultureInfo.InvariantCulture) + " " + Domain;
}

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>One mediation adapter of the ad network, as its start-up lists it.</summary>
public sealed class AdapterStatus
{
    public AdapterStatus(string name, string description, AdapterState state)
    {
        Name = name;
        Description = description;
        State = state;
    }

    public string Name { get; }
    public string Description { get; }
    public AdapterState State { get; }
}

public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>What every ad object of the network offers. Callbacks arrive on the main thread.</summary>
public interface IAdObject
{
    string UnitId { get; }
    event Action Loaded;
    event Action<AdNetworkError> FailedToLoad;
    /// <summary>The ad was opened (a banner: the player opened its page).</summary>
    event Action Opening;
    /// <summary>The ad was closed (a banner: the player came back from its page).</summary>
    event Action Closed;
    event Action<AdNetworkValue> Paid;
    event Action ImpressionRecorded;
    void Load();
    void Destroy();
}

public interface IBannerAd : IAdObject
{
    AdPosition Position { get; }
    bool IsVisible { get; }
    void Show();
    void Hide();
}

public interface IInterstitialAd : IAdObject
{
    event Action<AdNetworkError> FailedToShow;
    void Show();
}

public interface IRewardedAd : IAdObject
{
    event Action<AdNetworkError> FailedToShow;
    /// <summary>The player watched long enough to earn the reward.</summary>
    event Action UserEarnedReward;
    void Show();
}

public enum AdConsentState
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}

/// <summary>The consent of the player per mediation network.</summary>
public interface IAdConsent
{
    IReadOnlyList<string> Networks { get; }
    AdConsentState Get(string network);
    void Set(string network, bool granted);
}

/// <summary>The ad network: its start-up and its ad objects.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; the callback gets the mediation adapters' states on the main thread.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized);

    IBannerAd CreateBanner(string unitId, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);

    IAdConsent Consent { get; }
}

/// <summary>
/// Stand-in for the ad network until a real one is wired in: nothing leaves the machine. Its one mediation
/// adapter, "HouseAds", serves the game's own house ads drawn in code: a full-screen poster with a
/// countdown and a close button, and a strip at the bottom for the banner. Answers come a frame after the
/// request. Fail: every load fails with "No fill", code 3, domain "house.ads", and shows fail; Silent:
/// nothing answers.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string ErrorDomain = "house.ads";
    public const int NoFillCode = 3;
    public const int NotReadyCode = 4;
    /// <summary>Seconds an interstitial counts before it offers its close button.</summary>
    public const float InterstitialSeconds = 3f;
    /// <summary>Seconds a rewarded ad counts before it pays.</summary>
    public const int RewardSeconds = 5;
    public const int OverlaySortOrder = 1200;

    private static bool s_announced;
    private readonly List<HouseAd> m_ads = new();

    public LocalAdNetwork()
    {
        if (!s_announced)
        {
            s_announced = true;
            Debug.Log("Ad network: a local stand-in serving house ads; no ad network is reached");
        }
    }

    /// <summary>Normal, Fail (loads and shows fail) or Silent (nothing answers).</summary>
    public StandInMode Mode { get; set; }

    public IAdConsent Consent { get; } = new LocalAdConsent();

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public HouseAdView Showing { get; internal set; }

    public int InitializeCalls { get; private set; }

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onInitialized)
    {
        InitializeCalls++;
        if (Mode == StandInMode.Silent) return;
        var adapters = new List<AdapterStatus> { new("HouseAds", "Local house ads", AdapterState.Ready) };
        PlatformServices.DeliverLater(() => onInitialized?.Invoke(adapters));
    }

    public IBannerAd CreateBanner(string unitId, AdPosition position) => Track(new HouseBanner(this, unitId, position));
    public IInterstitialAd CreateInterstitial(string unitId) => Track(new HouseFullScreenAd(this, unitId, false));
    public IRewardedAd CreateRewarded(string unitId) => Track(new HouseFullScreenAd(this, unitId, true));

    /// <summary>The ad objects made so far and not destroyed (tests).</summary>
    public IReadOnlyList<HouseAd> Ads => m_ads;

    private T Track<T>(T ad) where T : HouseAd
    {
        m_ads.Add(ad);
        return ad;
    }

    internal void Forget(HouseAd ad) => m_ads.Remove(ad);

    internal static AdNetworkError NoFill() => new("No fill", NoFillCode, ErrorDomain);
}

/// <summary>An ad object of the house-ad stand-in.</summary>
public abstract class HouseAd : IAdObject
{
    protected readonly LocalAdNetwork Network;

    protected HouseAd(LocalAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsLoaded { get; protected set; }
    public bool IsDestroyed { get; private set; }
    public int LoadRequests { get; private set; }

    public event Action Loaded;
    public event Action<AdNetworkError> FailedToLoad;
    public event Action Opening;
    public event Action Closed;
    public event Action<AdNetworkValue> Paid;
    public event Action ImpressionRecorded;

    /// <summary>The paid-event value of one impression, in micro-units of the currency.</summary>
    public abstract long ImpressionValue { get; }

    public void Load()
    {
        if (IsDestroyed) return;
        LoadRequests++;
        var mode = Network.Mode;
        if (mode == StandInMode.Silent) return;
        PlatformServices.DeliverLater(() =>
        {
            if (IsDestroyed) return;
            if (mode == StandInMode.Fail)
            {
                IsLoaded = false;
                FailedToLoad?.Invoke(LocalAdNetwork.NoFill());
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    public virtual void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        Network.Forget(this);
    }

    protected void RaiseOpening() => Opening?.Invoke();
    protected void RaiseClosed() => Closed?.Invoke();

    protected void RaiseImpression()
    {
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdNetworkValue(ImpressionValue, "USD", AdValuePrecision.Estimated));
    }
}

/// <summary>The house banner: a strip at the bottom of the screen while it is shown.</summary>
public sealed class HouseBanner : HouseAd, IBannerAd
{
    private GameObject m_strip;
    private bool m_impressionPaid;

    internal HouseBanner(LocalAdNetwork network, string unitId, AdPosition position) : base(network, unitId) => Position = position;

    public AdPosition Position { get; }
    public bool IsVisible => m_strip != null && m_strip.activeSelf;
    public override long ImpressionValue => 100;

    public void Show()
    {
        if (IsDestroyed || !IsLoaded || Network.Mode == StandInMode.Silent) return;
        if (m_strip == null) m_strip = BuildStrip();
        m_strip.SetActive(true);
        if (!m_impressionPaid)
        {
            m_impressionPaid = true;
            RaiseImpression();
        }
    }

    public void Hide()
    {
        if (m_strip != null) m_strip.SetActive(false);
    }

    /// <summary>The player opens the banner's page and comes back a frame later.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        RaiseOpening();
        PlatformServices.DeliverLater(RaiseClosed);
    }

    public override void Destroy()
    {
        if (m_strip != null) Object.Destroy(m_strip);
        m_strip = null;
        base.Destroy();
    }

    private GameObject BuildStrip()
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("House Banner", LocalAdNetwork.OverlaySortOrder - 1);
        Object.DontDestroyOnLoad(canvas.gameObject);
        bool top = Position == AdPosition.Top;
        var strip = UIFactory.Rect(canvas.transform, "Strip", new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0),
            new Vector2(0, top ? -90 : 0), new Vector2(0, top ? 0 : 90));
        UIFactory.Image(strip, new Color(0.1f, 0.12f, 0.2f, 0.95f));
        var button = UIFactory.Button(UIFactory.Fill(strip, "Label", 8), "Night Courier – deliveries after dark", Click, 30);
        button.name = "Banner Button";
        return canvas.gameObject;
    }
}

/// <summary>A house interstitial or rewarded ad: a full-screen poster with its countdown.</summary>
public sealed class HouseFullScreenAd : HouseAd, IInterstitialAd, IRewardedAd
{
    internal HouseFullScreenAd(LocalAdNetwork network, string unitId, bool rewarded) : base(network, unitId) => Rewarded = rewarded;

    public bool Rewarded { get; }
    public override long ImpressionValue => Rewarded ? 2500 : 1500;

    public event Action<AdNetworkError> FailedToShow;
    public event Action UserEarnedReward;

    public void Show()
    {
        if (IsDestroyed) return;
        var mode = Network.Mode;
        if (mode == StandInMode.Silent) return;
        if (mode == StandInMode.Fail || !IsLoaded || Network.Showing != null)
        {
            var error = mode == StandInMode.Fail ? LocalAdNetwork.NoFill()
                : new AdNetworkError("Ad is not ready", LocalAdNetwork.NotReadyCode, LocalAdNetwork.ErrorDomain);
            PlatformServices.DeliverLater(() => FailedToShow?.Invoke(error));
            return;
        }
        // A shown ad is used up: the next showing needs a new load.
        IsLoaded = false;
        var view = HouseAdView.Build(this);
        Network.Showing = view;
        RaiseOpening();
        RaiseImpression();
    }

    internal void Earned() => UserEarnedReward?.Invoke();

    internal void Finish(HouseAdView view)
    {
        if (ReferenceEquals(Network.Showing, view)) Network.Showing = null;
        RaiseClosed();
    }
}

/// <summary>The full-screen house ad on screen: poster, countdown text and close button.</summary>
public sealed class HouseAdView : MonoBehaviour
{
    private HouseFullScreenAd m_ad;
    private Text m_countdown;
    private Button m_close;
    private float m_elapsed;
    private bool m_earned;
    private bool m_closed;
    private int m_shownLeft = -1;

    public string CountdownText => m_countdown != null ? m_countdown.text : "";
    public bool CloseOffered => m_close != null && m_close.gameObject.activeSelf;
    public bool Rewarded => m_ad.Rewarded;

    internal static HouseAdView Build(HouseFullScreenAd ad)
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("House Ad", LocalAdNetwork.OverlaySortOrder);
        Object.DontDestroyOnLoad(canvas.gameObject);
        var back = UIFactory.Fill(canvas.transform, "Backdrop");
        UIFactory.Image(back, new Color(0.02f, 0.02f, 0.05f, 1f));
        var poster = UIFactory.Rect(canvas.transform, "Poster", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1280, 720));
        UIFactory.Image(poster, Color.white).sprite = MakePoster(ad.Rewarded);
        var title = UIFactory.Rect(poster, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 40), new Vector2(-40, 160));
        UIFactory.Text(title, ad.Rewarded ? "Watch to the end for your reward" : "Night Courier – ride the city after dark", 52,
            TextAnchor.MiddleCenter, Color.white);
        var count = UIFactory.Rect(canvas.transform, "Countdown", new Vector2(0, 1), new Vector2(40, -40), new Vector2(480, 80));
        count.pivot = new Vector2(0, 1);
        var closeRect = UIFactory.Rect(canvas.transform, "Close", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 80));
        closeRect.pivot = new Vector2(1, 1);

        var view = canvas.gameObject.AddComponent<HouseAdView>();
        view.m_ad = ad;
        view.m_countdown = UIFactory.Text(count, "", 40, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.35f, 1f));
        view.m_close = UIFactory.Button(closeRect, "Close", view.Close, 36);
        view.m_close.name = "Close Button";
        view.m_close.gameObject.SetActive(ad.Rewarded);
        view.Refresh();
        return view;
    }

    protected override void Update()
    {
        if (m_closed) return;
        m_elapsed += Time.unscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        float length = m_ad.Rewarded ? LocalAdNetwork.RewardSeconds : LocalAdNetwork.InterstitialSeconds;
        int left = Math.Max(0, (int)Math.Ceiling(length - m_elapsed - 1e-6));
        // The text changes once a second, not every frame.
        if (left == m_shownLeft) return;
        m_shownLeft = left;
        if (m_ad.Rewarded)
        {
            m_countdown.text = left > 0 ? "Reward in " + left.ToString(CultureInfo.InvariantCulture) : "Reward earned";
            if (left == 0 && !m_earned)
            {
                m_earned = true;
                m_ad.Earned();
            }
        }
        else
        {
            m_countdown.text = left > 0 ? "Ad ends in " + left.ToString(CultureInfo.InvariantCulture) : "";
            if (left == 0) m_close.gameObject.SetActive(true);
        }
    }

    /// <summary>The close button: ends the ad (only once it is offered).</summary>
    public void Close()
    {
        if (m_closed || !CloseOffered) return;
        m_closed = true;
        Destroy(gameObject);
        m_ad.Finish(this);
    }

    private static Sprite MakePoster(bool rewarded)
    {
        const int w = 320, h = 180;
        var tex = new Texture2D(w, h);
        var a = rewarded ? new Color(0.95f, 0.55f, 0.1f, 1f) : new Color(0.15f, 0.35f, 0.85f, 1f);
        var b = new Color(0.05f, 0.05f, 0.12f, 1f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)(h - 1);
                var c = Color.Lerp(b, a, t * 0.8f);
                // Road stripes across the lower third, headlights on the horizon.
                if (y < h / 3 && ((x + y * 2) / 12) % 4 == 0) c = Color.Lerp(c, Color.white, 0.35f);
                float dx = x - w * 0.5f, dy = y - h * 0.45f;
                if (dx * dx + dy * dy < 18 * 18) c = Color.Lerp(c, new Color(1f, 0.95f, 0.7f, 1f), 0.8f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }
}

/// <summary>
/// Consent per mediation network, kept in "ads/consent.json" in the data folder (written atomically).
/// Every network starts unknown; only the player's answer changes it.
/// </summary>
public sealed class LocalAdConsent : IAdConsent
{
    public const string FolderName = "ads";
    public const string FileName = "consent.json";
    private static readonly string[] s_networks = { "HouseAds", "CityBillboards", "StreetPosters" };
    private Dictionary<string, AdConsentState> m_states;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FolderName, FileName);

    public IReadOnlyList<string> Networks => s_networks;

    public AdConsentState Get(string network)
    {
        Load();
        return m_states.TryGetValue(network ?? "", out var s) ? s : AdConsentState.Unknown;
    }

    public void Set(string network, bool granted)
    {
        if (Array.IndexOf(s_networks, network) < 0)
        {
            DeviceLog.Error("Ad consent: unknown network \"" + network + "\"");
            return;
        }
        Load();
        m_states[network] = granted ? AdConsentState.Granted : AdConsentState.Denied;
        var root = new JObject();
        foreach (var n in s_networks) root[n] = (m_states.TryGetValue(n, out var s) ? s : AdConsentState.Unknown).ToString();
        try
        {
            AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Ad consent: could not be stored: " + e.Message);
        }
    }

    private void Load()
    {
        if (m_states != null) return;
        m_states = new Dictionary<string, AdConsentState>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JObject.Parse(File.ReadAllText(FilePath));
            foreach (var n in s_networks)
            {
                if (Enum.TryParse<AdConsentState>((string)root[n], false, out var s)) m_states[n] = s;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidCastException)
        {
            // Unknown is the safe reading: the player is asked again. The bad file is kept aside.
            var aside = AtomicFile.MoveAside(FilePath, DateTime.Now);
            DeviceLog.Error("Ad consent: the file could not be read (" + e.Message + "); consent is unknown, the file was moved to " + aside);
        }
        catch (IOException e)
        {
            DeviceLog.Error("Ad consent: the file could not be read (" + e.Message + "); consent is unknown");
        }
    }
}
