using System.Collections;
using Korvel;

namespace NightCourier.App;

/// <summary>
/// Automation of the store scene: "garage-view" opens the garage, "store-view" the car store, and
/// "store-auto-buy" buys on the open car store the first car of the car list that can be paid and is not
/// owned (tile, buy, Yes), ending in the garage with the car on the stand. Each waits up to 20 s (on the
/// automation's clock) for each screen it needs to be open and idle, and ends when its own screen is.
/// </summary>
public static class GarageCommands
{
    public const float WaitSeconds = 20f;

    public static void Register()
    {
        AppCommands.Add("garage-view", _ => CommandWork.Run("garage-view", OpenGarage()), Ready);
        AppCommands.Add("store-view", _ => CommandWork.Run("store-view", OpenStore()), Ready);
        AppCommands.Add("store-auto-buy", _ => CommandWork.Run("store-auto-buy", AutoBuy()), Ready);
    }

    /// <summary>Ready once start-up has settled, or while the terms wait for a new player: the command accepts them first.</summary>
    public static bool Ready() => GameController.Instance != null && (TermsOpen || Settled());

    private static bool TermsOpen => PrivacyPolicyView.Instance != null && PrivacyPolicyView.Instance.IsOpen;

    private static bool Settled() => GameController.InitializationStarted && AddressableSceneSystem.HasInstance
        && !AddressableSceneSystem.Instance.IsBusy && !WaitingView.IsShowing;

    /// <summary>A new player accepts the terms, as the popup asks, and the game settles in its first destination.</summary>
    public static IEnumerator AcceptTermsAndSettle()
    {
        var terms = PrivacyPolicyView.Instance;
        if (TermsOpen && terms.acceptButton != null)
        {
            Debug.Log("garage commands: accepting the terms first");
            terms.acceptButton.onClick.Invoke();
        }
        yield return Until(Settled, "the start-up");
        // The first drive asks its set-up questions: answered with the current settings, as a player pressing Select would.
        OfflineLevelStart.AnswerFirstOpenChoices("garage commands");
    }

    /// <summary>The screen is open, no scene is loading, nothing covers it and no car is on its way to the stand.</summary>
    public static bool OpenAndIdle(IUIView view)
    {
        if (view == null || !view.IsOpen || WaitingView.IsShowing) return false;
        if (!AddressableSceneSystem.HasInstance || AddressableSceneSystem.Instance.IsBusy) return false;
        var garage = GarageController.Instance;
        return garage != null && (garage.ShowFadeAnimCoRo == null || garage.ShowFadeAnimCoRo.Promise.CurState != PromiseState.Pending);
    }

    private static IEnumerator OpenGarage()
    {
        yield return AcceptTermsAndSettle();
        GameController.Instance.GoToGarage().Catch(e => Debug.LogException(e));
        yield return Until(() => OpenAndIdle(GarageView.Instance), "the garage");
    }

    private static IEnumerator OpenStore()
    {
        yield return AcceptTermsAndSettle();
        GameController.Instance.GoToCarStore().Catch(e => Debug.LogException(e));
        yield return Until(() => OpenAndIdle(CarStoreView.Instance), "the car store");
    }

    private static IEnumerator AutoBuy()
    {
        yield return Until(() => OpenAndIdle(CarStoreView.Instance), "the car store");
        var view = CarStoreView.Instance;
        var store = StoreController.Instance;
        var order = CarList.Instance?.CarResourceOrder ?? Array.Empty<string>();
        string id = order.FirstOrDefault(c => store != null && !store.IsOwned(CustomItemList.CarsStore, c)
            && store.IsPurchable(CustomItemList.CarsStore, c) == PurchableState.Purchable);
        if (id == null) throw new InvalidOperationException("no car of the car list can be bought now");
        var tile = view.CarButtons.FirstOrDefault(t => t != null && t.ItemId == id);
        if (tile == null || tile.BuyButton == null) throw new InvalidOperationException("no tile for " + id);
        Debug.Log("store-auto-buy: buying " + id);
        tile.BuyButton.onClick.Invoke();
        yield return Until(() => OpenAndIdle(CarStoreView.Instance) && GarageController.Instance.CurrentShowingCarId == id, id + " on the stand");
        if (view.PurchaseButton == null || !view.PurchaseButton.gameObject.activeInHierarchy)
            throw new InvalidOperationException("the car store offers no buy button for " + id);
        view.PurchaseButton.onClick.Invoke();
        var confirm = UIController.Instance.AreYouSure;
        yield return Until(() => confirm.gameObject.activeInHierarchy, "the confirmation");
        confirm.Yes.onClick.Invoke();
        yield return Until(() => OpenAndIdle(GarageView.Instance), "the garage");
    }

    private static IEnumerator Until(Func<bool> condition, string what)
        => CommandWork.Until(condition, what + " was not open and idle", WaitSeconds);
}
