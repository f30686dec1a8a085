namespace Korvel;

/// <summary>
/// The cart of the modification screen: changes of the shown car's design by dotted path, each with a price,
/// previewed on the car at once and bought together, which saves the new design for that car.
/// </summary>
public class ModificationController : SingletonBehaviour<ModificationController>
{
    public const string PreLog = "[Modification] ";

    /// <summary>Money per upgrade level of the six performance paths (raw levels put into the cart).</summary>
    public static readonly IReadOnlyDictionary<string, int> UpgradePricePerLevel = new Dictionary<string, int>
    {
        ["Performance.Engine"] = 5000,
        ["Performance.Brakes"] = 3000,
        ["Performance.MaxSpeed"] = 5500,
        ["Performance.Transmission"] = 3500,
        ["Performance.Nitro"] = 5000,
        ["Performance.Steering"] = 4000,
    };

    public readonly Dictionary<string, PriceInfo> InCartPrices = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> InCartValues = new(StringComparer.Ordinal);

    /// <summary>The values of the last preview that are not in the cart yet.</summary>
    public readonly Dictionary<string, object> PreviewingValues = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, object> s_none = new();

    /// <summary>The design component of the car the garage shows; none without a shown car.</summary>
    public VDX_CarModification CurrentShowingCar
    {
        get
        {
            var car = GarageLink.ShownCar();
            return car != null ? car.GetComponent<VDX_CarModification>() : null;
        }
    }

    // ---- preview ----

    /// <summary>Shows the car with its bought design, the cart, and then these values (kept as the previewed ones).</summary>
    public void Preview(Dictionary<string, object> values)
    {
        PreviewingValues.Clear();
        var car = CurrentShowingCar;
        if (car == null)
        {
            Debug.LogError("Car is null");
            return;
        }
        var design = CartDesign(car);
        if (values != null)
        {
            foreach (var (path, value) in values)
            {
                design.Apply(path, value);
                PreviewingValues[path] = value;
            }
        }
        car.PreviewDesign(design);
    }

    public void Preview(string path, float value) => Preview(new Dictionary<string, object> { [path] = value });
    public void Preview(string path, Color value) => Preview(new Dictionary<string, object> { [path] = value });
    public void Preview(string path, ResourceAsset value) => Preview(new Dictionary<string, object> { [path] = value });
    public void Preview(string path, object value) => Preview(new Dictionary<string, object> { [path] = value });

    /// <summary>A copy of the car's bought design with every cart value written in.</summary>
    private Modification CartDesign(VDX_CarModification car)
    {
        var bought = car.PurchasedDesign ?? car.ExportCurrentDesign();
        var design = bought.Clone();
        foreach (var (path, value) in InCartValues) design.Apply(path, value);
        return design;
    }

    // ---- cart ----

    /// <summary>Puts raw values (picked colours, slider values, upgrade levels) into the cart.</summary>
    public void AddToCart(Dictionary<string, object> changes)
    {
        if (changes == null) return;
        foreach (var (path, value) in changes.ToArray()) Put(path, value, RawPrice(path, value));
        AfterCartChange();
    }

    /// <summary>Puts configured items (textures, upgrades) into the cart at their own price unless the settings name one.</summary>
    public void AddToCart(Dictionary<string, ModificationItem> changes)
    {
        if (changes == null) return;
        foreach (var (path, item) in changes.ToArray())
        {
            if (item == null)
            {
                Debug.LogError(PreLog + "no item for " + path);
                continue;
            }
            Put(path, item.RawValue, ConfiguredPrice(path) ?? item.Price ?? new MoneyPriceInfo(0));
        }
        AfterCartChange();
    }

    /// <summary>What a raw value costs: level × the money per level for upgrades, else the configured price, else nothing.</summary>
    public static PriceInfo RawPrice(string path, object value)
    {
        if (path != null && UpgradePricePerLevel.TryGetValue(path, out int perLevel))
            return new MoneyPriceInfo(Currency.SaturatingMul(Convert.ToInt32(value), perLevel));
        return ConfiguredPrice(path) ?? new MoneyPriceInfo(0);
    }

    private static PriceInfo ConfiguredPrice(string path)
    {
        var prices = GeneralSettings.Instance?.ModificationPrices;
        return path != null && prices != null && prices.TryGetValue(path, out var p) ? p : null;
    }

    private void Put(string path, object value, PriceInfo price)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("Key is null or empty");
        var view = ModificationView.Instance;
        if (view != null) view.AddToCart(path, value, price);
        InCartValues[path] = value;
        InCartPrices[path] = price;
    }

    public void RemoveFromCart(string path)
    {
        if (path == null) return;
        InCartValues.Remove(path);
        InCartPrices.Remove(path);
        var view = ModificationView.Instance;
        if (view != null) view.RemoveFromCart(path);
        AfterCartChange();
    }

    public void RemoveAllFromCart()
    {
        var view = ModificationView.Instance;
        if (view != null)
            foreach (var path in InCartValues.Keys.ToArray()) view.RemoveFromCart(path);
        InCartValues.Clear();
        InCartPrices.Clear();
        AfterCartChange();
    }

    private void AfterCartChange()
    {
        // The cart also empties when the screen closes with no car left to show (a scene going): nothing to preview then.
        if (CurrentShowingCar != null) Preview(s_none);
        else PreviewingValues.Clear();
        var view = ModificationView.Instance;
        if (view != null) view.UpdateUI();
    }

    // ---- buying ----

    /// <summary>
    /// Buys the cart: every currency's total must be affordable, then all is spent and the bought design plus
    /// exactly the cart's values is saved for the shown car. False (nothing spent) for an empty cart, a cart the
    /// player cannot afford, or no shown car to save it on.
    /// </summary>
    public bool CompletePurchasing()
    {
        if (InCartPrices.Count == 0) return false;
        var totals = PriceInfo.Sum(InCartPrices.Values);
        foreach (var total in totals)
            if (!total.EnoughAvailable()) return false;
        var car = CurrentShowingCar;
        if (car == null)
        {
            Debug.LogError(PreLog + "no car shown to save the design on; nothing bought");
            return false;
        }
        // What is paid for is what is saved: the bought design with the cart's values only, never a
        // colour still being dragged or a value of another tab.
        Preview(s_none);
        foreach (var total in totals) total.Spend();
        car.SaveDesign();
        RemoveAllFromCart();
        PreviewingValues.Clear();
        Debug.Log(PreLog + "Purchased");
        return true;
    }
}
