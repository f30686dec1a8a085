using Korvel;

/// <summary>The ways back to the menu, the garage and the car store: each leaves the room and loads its scene list.</summary>
public partial class GameController
{
    public const string MenuSceneKey = "Menu";
    public const string StoreSceneKey = "Store";

    /// <summary>Leaves the room and opens the main menu (the car store when no car is owned or the terms are open).</summary>
    public IPromise GoToMainMenu()
    {
        return LeaveRoom(0.1f).Then(() =>
        {
            var db = Database.Instance;
            if (db.PurchasedCars.Count == 0 || !db.TermsAccepted2.Value) return GoToCarStore();
            s_currentLevel = null;
            return AddressableSceneSystem.Instance.Load(MenuSceneKey, true, true, null, true, true)
                .Then(() =>
                {
                    if (Rooms == null || Rooms.OfflineMode) MenuView.Instance?.Open();
                    else UIController.InstantiateAsync<MultiplayerView>(true).Catch(e => Debug.LogException(e));
                })
                .Catch(e => ToastView.ShowError("Error Loading Menu: " + e.Message, 3f));
        });
    }

    /// <summary>Leaves the room, disconnects and opens the garage in the store scene.</summary>
    public IPromise GoToGarage()
    {
        return LeaveRoom(0.1f).Then(() =>
        {
            Rooms?.Disconnect();
            return LoadStore();
        }).Then(() =>
        {
            GarageView.Instance?.Open();
            return ShowOwnedCar();
        });
    }

    /// <summary>Leaves the room, disconnects and opens the car store in the store scene.</summary>
    public IPromise GoToCarStore()
    {
        return LeaveRoom(0.1f).Then(() =>
        {
            LeaveRoom(0.1f);
            Rooms?.Disconnect();
            return LoadStore();
        }).Then(() =>
        {
            CarStoreView.Instance?.Open();
            return ShowOwnedCar();
        });
    }

    private static IPromise LoadStore()
    {
        s_currentLevel = null;
        return AddressableSceneSystem.Instance.Load(StoreSceneKey, true, true, null, true, true);
    }

    private static IPromise ShowOwnedCar() => GarageController.Instance != null ? GarageController.Instance.ShowOwnedCar() : Promise.Resolved();
}
