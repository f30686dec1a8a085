using Korvel;

/// <summary>
/// Stand-in of the car store screen until the store is built: a titled panel with the way back to the menu.
/// </summary>
public partial class CarStoreView : StoreScreenStandIn<CarStoreView>
{
    public static CarStoreView Build(Transform parent) => Build(parent, "Car store", "Cars to buy will stand here.");
}
