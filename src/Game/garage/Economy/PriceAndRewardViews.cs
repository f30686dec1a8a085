using Korvel;

/// <summary>How one price or reward kind looks: the amount's colour and font, the currency icon and its tint.</summary>
public class EconomyUIParts
{
    public Color Color;
    public ResourceAsset<Sprite> Icon = new();
    public ResourceAsset<Font> Font = new();
    public Color IconColor;

    /// <summary>The look of a kind without an entry: no icon, no font, fully transparent colours.</summary>
    public static readonly EconomyUIParts None = new();
}

/// <summary>
/// The looks of the price or reward kinds, keyed by kind name. A key that names no known kind is logged
/// and dropped when the asset loads.
/// </summary>
public abstract class EconomyViewSettings<T> : SingletonScriptableObject<T> where T : EconomyViewSettings<T>
{
    public Dictionary<string, EconomyUIParts> UIParts = new();

    protected override void Awake()
    {
        base.Awake();
        foreach (var key in UIParts.Keys.ToArray())
        {
            if (EconomyKinds.Find(key) != null && UIParts[key] != null) continue;
            Debug.LogError(typeof(T).Name + ": no price or reward kind is named \"" + key + "\"; its entry is dropped");
            UIParts.Remove(key);
        }
    }

    /// <summary>The look of a kind; <see cref="EconomyUIParts.None"/> when it has no entry.</summary>
    public EconomyUIParts PartsOf(Type kind) =>
        kind != null && UIParts.TryGetValue(kind.Name, out var parts) && parts != null ? parts : EconomyUIParts.None;

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(T settings) => _instance = settings;
}

[ResourcePath("Data/PriceViewSettings")]
public class PriceViewSettings : EconomyViewSettings<PriceViewSettings> { }

/// <summary>Also read by the currency bar for the currency colours.</summary>
[ResourcePath("Data/RewardViewSettings")]
public class RewardViewSettings : EconomyViewSettings<RewardViewSettings> { }

/// <summary>Shows one value (a price or a reward) with the look of its kind; hides itself when given none.</summary>
public abstract class EconomyValueView<TValue, TSettings> : MonoBehaviour
    where TValue : class
    where TSettings : EconomyViewSettings<TSettings>
{
    /// <summary>The value shown now; none when hidden.</summary>
    public TValue Current;
    public Image Image;
    public Text Text;
    public bool IsParsed;

    /// <summary>The amount's colour of the shown kind; white when nothing is shown.</summary>
    public Color CurrentColor => Current == null ? Color.white : PartsOf(Current).Color;

    private static EconomyUIParts PartsOf(TValue value)
    {
        var settings = EconomyViewSettings<TSettings>.Instance;
        return settings != null ? settings.PartsOf(value.GetType()) : EconomyUIParts.None;
    }

    protected void Show(TValue info)
    {
        if (IsParsed && Equals(Current, info)) return;
        bool shown = info != null;
        gameObject.SetActive(shown);
        if (Image != null) Image.gameObject.SetActive(shown);
        if (Text != null) Text.gameObject.SetActive(shown);
        if (shown)
        {
            var parts = PartsOf(info);
            if (Text != null)
            {
                Text.text = info.ToString();
                var font = string.IsNullOrEmpty(parts.Font?.path) ? null : parts.Font.Load<Font>();
                if (font != null) Text.font = font;
                Text.color = parts.Color;
            }
            if (Image != null)
            {
                Image.sprite = string.IsNullOrEmpty(parts.Icon?.path) ? null : parts.Icon.Load<Sprite>();
                Image.color = parts.IconColor;
            }
        }
        Current = info;
        IsParsed = true;
    }
}

/// <summary>Shows one price: its currency icon and its amount.</summary>
public class PriceView : EconomyValueView<PriceInfo, PriceViewSettings>
{
    public void Parse(PriceInfo info) => Show(info);

    /// <summary>For a button in scene data: takes the shown price.</summary>
    public void SpendCurrentPrice() => Current?.Spend();
}

/// <summary>Shows one reward: its icon and its amount.</summary>
public partial class RewardView : EconomyValueView<RewardInfo, RewardViewSettings>
{
    public void Parse(RewardInfo info) => Show(info);

    /// <summary>For a button in scene data: grants the shown reward.</summary>
    public void GiveCurrentReward() => Current?.GiveReward();
}
