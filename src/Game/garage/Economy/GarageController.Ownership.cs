using Korvel;

/// <summary>
/// The garage's rules for buying and selecting a car. The garage screen (the shown car, its loading and
/// the screen refresh) is built on these: its buy and select buttons pass the shown car's id.
/// </summary>
public partial class GarageController : SingletonBehaviour<GarageController>
{
    public const string PreLog = "[GARAGE] ";

    public event Action<string> CarPurchased;
    public event Action<string> CarSelected;

    /// <summary>Buys the car after the confirmation and, when bought, makes it the player's car.</summary>
    public IPromise<bool> TryPurchaseCar(string id)
    {
        var store = StoreController.Instance;
        if (store == null)
        {
            Debug.LogError(PreLog + "No store to buy " + id);
            return Promise<bool>.Resolved(false);
        }
        var result = store.Purchase(CustomItemList.CarsStore, id, true, true);
        result.Then(bought =>
        {
            if (!bought) return;
            SelectCar(id);
            try { CarPurchased?.Invoke(id); }
            catch (Exception e) { Debug.LogException(e); }
            AnalyticSystem.Log_CarPurchased(id);
        }, e => Debug.LogException(e));
        return result;
    }

    /// <summary>Makes an owned car the player's car; a car not owned changes nothing.</summary>
    public void SelectCar(string id)
    {
        var store = StoreController.Instance;
        if (store == null || !store.IsOwned(CustomItemList.CarsStore, id))
        {
            Debug.LogError(PreLog + "Car has not purchased yet !!!");
            return;
        }
        Database.Instance.CurrentCar.Value = id;
        Debug.Log(PreLog + id + " Selected");
        OnCarSelected(id);
        try { CarSelected?.Invoke(id); }
        catch (Exception e) { Debug.LogException(e); }
        AnalyticSystem.Log_CarSelected(id);
    }

    /// <summary>The garage screen refreshes here when it is built.</summary>
    partial void OnCarSelected(string id);
}
