namespace Korvel;

/// <summary>The answer of a store check.</summary>
public enum PurchableState
{
    Purchable = 0,
    NotFound = 1,
    NecessaryCustomItem = 2,
    NotEnough = 4,
    AlreadyOwned = 5,
}

/// <summary>One store item: its id (for cars, the car's resource name) and every price to pay together.</summary>
public class CustomItem
{
    public string Id;

    /// <summary>The item comes with the daily rewards instead of being bought.</summary>
    public bool EarnWithDailyRewards;

    public PriceInfo[] Prices = { new MoneyPriceInfo(1000) };

    public CustomItem() { }

    public CustomItem(string id, params PriceInfo[] prices)
    {
        Id = id;
        Prices = prices ?? Array.Empty<PriceInfo>();
    }

    public override string ToString() => Id;
}

/// <summary>The store catalogue, authored in content/Resources/Data/CustomItemList.json.</summary>
[ResourcePath("Data/CustomItemList")]
public class CustomItemList : SingletonScriptableObject<CustomItemList>
{
    public const string CarsStore = "Cars";
    public const string MedalsStore = "Medals";

    public string[] Stores = { CarsStore, MedalsStore };

    /// <summary>Searched first; nothing in the game fills it.</summary>
    public Dictionary<string, CustomItem[]> ServerSideItems = new();

    public Dictionary<string, CustomItem[]> Items = new();

    /// <summary>The item of a store by id, or null.</summary>
    public CustomItem Get(string storeKey, string id) => Find(ServerSideItems, storeKey, id) ?? Find(Items, storeKey, id);

    /// <summary>The items of a store in catalogue order (server items first); empty for an unknown store.</summary>
    public IEnumerable<CustomItem> ItemsOf(string storeKey)
    {
        foreach (var table in new[] { ServerSideItems, Items })
        {
            if (storeKey == null || table == null || !table.TryGetValue(storeKey, out var items) || items == null) continue;
            foreach (var item in items)
            {
                if (item != null) yield return item;
            }
        }
    }

    private static CustomItem Find(Dictionary<string, CustomItem[]> table, string storeKey, string id)
    {
        if (storeKey == null || table == null || !table.TryGetValue(storeKey, out var items) || items == null) return null;
        return items.FirstOrDefault(i => i != null && i.Id == id);
    }

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(CustomItemList list) => _instance = list;
}

/// <summary>
/// The in-game store's rules: which items exist and cost what, what the player owns, and buying (after a
/// confirmation) or owning for free. Only the car store keeps ownership, in the saved list "Cars".
/// A purchase is all or nothing: every price is checked by currency totals, checked again after the
/// confirmation, then all are taken and the car recorded in one go.
/// </summary>
public class StoreController : SingletonBehaviour<StoreController>
{
    public const string PreLog = "[STORE] ";
    public const string NoMoneyText = "You don't have enough currency for this.";
    public const string AreYouSureText = "Are you sure you want to buy this?";

    public bool ServerItemListReceived;

    /// <summary>Raised with (store key, item id) when an item is bought or owned for free.</summary>
    public event Action<string, string> OnItemPurchased;

    // Items waiting for the player's answer: a second press never wires the dialog again.
    private readonly HashSet<(string, string)> m_pending = new();

    private static CustomItemList Catalogue => CustomItemList.Instance;

    public bool IsOwned(string storeKey, string id)
    {
        if (storeKey == CustomItemList.CarsStore) return id != null && Database.Instance.PurchasedCars.Contains(id);
        Debug.LogError("No storeKey found!");
        return false;
    }

    public PurchableState IsPurchable(string storeKey, string id)
    {
        if (IsOwned(storeKey, id))
        {
            Debug.Log(PreLog + " Already Purchased: " + id);
            return PurchableState.AlreadyOwned;
        }
        if (storeKey != CustomItemList.CarsStore) return PurchableState.NotFound;
        var item = Catalogue?.Get(storeKey, id);
        if (item == null) return PurchableState.NotFound;
        // Two prices in the same currency are paid together, so they are checked together.
        foreach (var total in PriceInfo.Sum(item.Prices))
        {
            if (!total.EnoughAvailable(1)) return PurchableState.NotEnough;
        }
        return PurchableState.Purchable;
    }

    /// <summary>Buys the item; true when it was bought. Shows the confirmation and the not-enough dialog when asked.</summary>
    public IPromise<bool> Purchase(string storeKey, string id, bool areYouSure, bool notEnough)
    {
        var result = new Promise<bool>();
        var key = (storeKey, id);
        if (m_pending.Contains(key))
        {
            Debug.Log(PreLog + " Purchase already waiting for an answer: " + id);
            result.Resolve(false);
            return result;
        }
        var state = IsPurchable(storeKey, id);
        if (state != PurchableState.Purchable)
        {
            if (state == PurchableState.NotEnough && notEnough) ShowNoMoney();
            result.Resolve(false);
            return result;
        }
        var dialog = areYouSure && UIController.Instance != null ? UIController.Instance.AreYouSure : null;
        if (areYouSure && dialog == null) Debug.LogError(PreLog + " No confirmation dialog; the purchase is not made: " + id);
        if (!areYouSure)
        {
            Complete(storeKey, id, notEnough, result);
            return result;
        }
        if (dialog == null)
        {
            result.Resolve(false);
            return result;
        }
        m_pending.Add(key);
        dialog.Show(AreYouSureText).Then(answer =>
        {
            m_pending.Remove(key);
            if (answer == DialogBox.Callback.Yes) Complete(storeKey, id, notEnough, result);
            else result.Resolve(false);
        });
        return result;
    }

    // Checks again (the balance may have changed while the player was answering), then takes every price
    // and records the item with nothing able to fail in between.
    private void Complete(string storeKey, string id, bool notEnough, Promise<bool> result)
    {
        try
        {
            var state = IsPurchable(storeKey, id);
            if (state != PurchableState.Purchable)
            {
                if (state == PurchableState.NotEnough && notEnough) ShowNoMoney();
                result.Resolve(false);
                return;
            }
            var prices = Catalogue.Get(storeKey, id).Prices.Where(p => p != null).ToArray();
            foreach (var price in prices) price.Spend();
            Debug.Log(PreLog + " Purchased SUCCESS: " + id);
            Database.Instance.PurchasedCars.Add(id);
        }
        catch (Exception e)
        {
            result.Reject(e);
            return;
        }
        RaisePurchased(storeKey, id);
        result.Resolve(true);
    }

    /// <summary>Owns a catalogue item without payment (rewards, the missions' car); settled when it returns.</summary>
    public IPromise<PurchableState> FreelyOwn(string storeKey, string id)
    {
        if (IsOwned(storeKey, id))
        {
            Debug.Log(PreLog + " Already Purchased: " + id);
            return Promise<PurchableState>.Resolved(PurchableState.AlreadyOwned);
        }
        if (storeKey != CustomItemList.CarsStore) return Promise<PurchableState>.Resolved(PurchableState.NotFound);
        if (Catalogue?.Get(storeKey, id) == null)
        {
            Debug.LogError(PreLog + " Not in catalogue: " + id);
            return Promise<PurchableState>.Resolved(PurchableState.NotFound);
        }
        Debug.Log(PreLog + " FreelyOwned: " + id);
        Database.Instance.PurchasedCars.Add(id);
        RaisePurchased(storeKey, id);
        return Promise<PurchableState>.Resolved(PurchableState.Purchable);
    }

    private void RaisePurchased(string storeKey, string id)
    {
        try { OnItemPurchased?.Invoke(storeKey, id); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static void ShowNoMoney()
    {
        var dialog = UIController.Instance != null ? UIController.Instance.NoMoney : null;
        if (dialog == null)
        {
            Debug.LogError(PreLog + " No not-enough-currency dialog");
            return;
        }
        // Nothing waits for the answer: "OK" only closes it.
        dialog.Show(NoMoneyText);
    }

    protected override void OnDestroy()
    {
        m_pending.Clear();
        base.OnDestroy();
    }
}
