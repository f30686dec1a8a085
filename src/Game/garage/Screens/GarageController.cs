using System.Collections;
using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>
/// The store scene's car on the stand: loads the car template "Car/&lt;id&gt;", puts one car at a time on the
/// scene's first race spawn point, keeps it as <see cref="CurrentShowingCar"/>, and lets the open screen fade
/// while the car changes. Only catalogue cars are loaded: the saved ids also name resource paths.
/// </summary>
public partial class GarageController
{
    /// <summary>Run (and waited for) when a new car starts loading; the routine of the last listener runs.</summary>
    public event Func<string, IEnumerator> ShowingCarChanging;

    /// <summary>Run (and waited for) when the new car is shown; the routine of the last listener runs.</summary>
    public event Func<string, IEnumerator> ShowingCarChanged;

    /// <summary>The car on display; its object is named after its car id.</summary>
    public VehicleController CurrentShowingCar;

    /// <summary>The running show routine; stopped when another car is asked for.</summary>
    public IEnumeratorToPromise ShowFadeAnimCoRo;

    /// <summary>The car being loaded.</summary>
    public VehicleController loadedCar;

    // The car a show routine put on the stand but has not shown yet: destroyed when that routine is stopped.
    private VehicleController m_unshown;

    // Counts the show requests: a load that settles for an older request makes no car.
    private int m_request;

    /// <summary>The shown car's id, or null when no car is shown.</summary>
    public string CurrentShowingCarId => CurrentShowingCar != null ? CurrentShowingCar.name : null;

    /// <summary>The transform the shown car stands on: the scene's first race spawn point.</summary>
    public static Transform Stand => RaceSpawnPoint.At(0) != null ? RaceSpawnPoint.At(0).transform : null;

    /// <summary>Shows the selected car; with no car owned, refreshes the screens and looks at the empty stand.</summary>
    public IPromise ShowOwnedCar()
    {
        var db = Database.Instance;
        var current = db.CurrentCar.Value;
        if (string.IsNullOrEmpty(current) || !RaceCarTemplates.IsCatalogueCar(current))
        {
            // Ids that are not catalogue cars (an old or edited backup) are passed over; the saved list keeps them.
            var first = db.PurchasedCars.FirstOrDefault(RaceCarTemplates.IsCatalogueCar);
            if (!string.IsNullOrEmpty(current) && first == null)
                Debug.LogError(PreLog + "The selected car is not a catalogue car and no catalogue car is owned: " + current);
            else if (!string.IsNullOrEmpty(current))
                Debug.LogWarning(PreLog + "The selected car is not a catalogue car, " + first + " is shown: " + current);
            // With no catalogue car to take its place, the saved choice stays as it is.
            if (first != null || string.IsNullOrEmpty(current)) db.CurrentCar.Value = first;
            current = first;
        }
        if (!string.IsNullOrWhiteSpace(current)) return ShowCar(current);

        GarageView.Instance?.UpdateUI();
        CarStoreView.Instance?.UpdateUI();
        AimCameraAtStand();
        return Promise.Resolved();
    }

    /// <summary>Shows the given car on the stand; an empty id is done at once.</summary>
    public IPromise ShowCar(string carId)
    {
        if (string.IsNullOrEmpty(carId)) return Promise.Resolved();
        StopShowing();
        m_request++;
        ShowFadeAnimCoRo = ShowCarCo(carId, m_request).RunAs(this);
        // A show that gives way to a newer one has done its part: its callers go on as after a shown car.
        var result = new Promise();
        ShowFadeAnimCoRo.Promise.Then(result.Resolve, e =>
        {
            if (e is PromiseCancelledException)
            {
                result.Resolve();
                return;
            }
            Debug.LogException(e, this);
            result.Reject(e);
        });
        return result;
    }

    /// <summary>Buys the car on the stand; with no car shown nothing is asked or spent.</summary>
    public IPromise<bool> TryPurchaseCar()
    {
        var id = CurrentShowingCarId;
        if (string.IsNullOrEmpty(id))
        {
            Debug.LogError(PreLog + "No car is shown to buy");
            return Promise<bool>.Resolved(false);
        }
        return TryPurchaseCar(id);
    }

    /// <summary>The car's template, loaded from "Car/" + id; rejected for an id outside the catalogue.</summary>
    public IPromise<GameObject> LoadCarAsync(string carId)
    {
        if (!RaceCarTemplates.IsCatalogueCar(carId)) return Promise<GameObject>.Rejected(CarNotFound(carId));
        var result = new Promise<GameObject>();
        var request = Resources.LoadAsync<GameObject>(RaceController.CarPathPrefix + carId);
        request.completed += _ =>
        {
            if (request.asset is GameObject template) result.Resolve(template);
            else result.Reject(CarNotFound(carId));
        };
        return result;
    }

    /// <summary>The same load done at once; null for a car that cannot be loaded.</summary>
    public GameObject LoadCar(string carId)
        => RaceCarTemplates.IsCatalogueCar(carId) ? Resources.Load<GameObject>(RaceController.CarPathPrefix + carId) : null;

    /// <summary>Takes the shown car off the stand.</summary>
    public void HideCurrentCar()
    {
        var race = RaceController.Instance;
        if (race != null) race.MyCar = null;
        if (CurrentShowingCar != null) Destroy(CurrentShowingCar.gameObject);
        CurrentShowingCar = null;
    }

    private static Exception CarNotFound(string carId) => new InvalidOperationException("Car not found:" + carId);

    // Stops the routine still running; the car it loaded and did not show goes with it.
    private void StopShowing()
    {
        var running = ShowFadeAnimCoRo;
        ShowFadeAnimCoRo = null;
        running?.Coroutine?.Stop();
        if (m_unshown != null && !ReferenceEquals(m_unshown, CurrentShowingCar)) Destroy(m_unshown.gameObject);
        m_unshown = null;
        loadedCar = null;
    }

    private IEnumerator ShowCarCo(string carId, int request)
    {
        var stand = Stand;
        loadedCar = null;
        var load = LoadCarAsync(carId);
        load.Then(template => { if (request == m_request && this != null) Place(template, carId, stand); }, e =>
        {
            Debug.LogException(e, this);
            ToastView.ShowError("Error: Car not found", 3f);
        });

        var changing = ShowingCarChanging?.Invoke(carId);
        if (changing != null) yield return changing;
        while (load.CurState == PromiseState.Pending) yield return null;
        if (load.CurState == PromiseState.Rejected || loadedCar == null)
        {
            // The car shown so far stays; the screen fades back to it.
            var back = ShowingCarChanged?.Invoke(CurrentShowingCarId);
            if (back != null) yield return back;
            yield break;
        }

        var cam = Camera_New.Instance;
        if (cam != null) cam.ChangeCamera(0);
        if (CurrentShowingCar != null) Destroy(CurrentShowingCar.gameObject);
        CurrentShowingCar = null;
        yield return new WaitForSecondsRealtime(0.01f);

        CurrentShowingCar = loadedCar;
        m_unshown = null;
        if (cam != null) cam.SetTarget(CurrentShowingCar.gameObject);
        CurrentShowingCar.gameObject.SetActive(true);
        Debug.Log(PreLog + "Showed " + CurrentShowingCar.name);
        var changed = ShowingCarChanged?.Invoke(carId);
        if (changed != null) yield return changed;
    }

    // The loaded template goes on the stand, switched off until it is shown. A routine stopped meanwhile
    // no longer owns the stand: its car is not made.
    private void Place(GameObject template, string carId, Transform stand)
    {
        if (loadedCar != null) Destroy(loadedCar.gameObject);
        var pos = stand != null ? stand.position : Vector3.zero;
        var rot = stand != null ? stand.rotation : Quaternion.identity;
        var go = Instantiate(template, pos, rot);
        var car = go.GetComponent<VehicleController>();
        if (car == null)
        {
            Destroy(go);
            Debug.LogError(PreLog + "The car template has no vehicle controller: " + carId);
            return;
        }
        loadedCar = car;
        m_unshown = car;
        var race = RaceController.Instance;
        if (race != null) race.MyCar = go.GetComponent<VDX_RaceInfo>();
        go.SetActive(false);
        go.name = carId;
        if (go.GetComponent<VDX_VehicleGarageMode>() == null) go.AddComponent<VDX_VehicleGarageMode>();
        if (stand != null) go.transform.SetParent(stand, true);
    }

    /// <summary>With no car to show, the game camera looks at the empty stand.</summary>
    private static void AimCameraAtStand()
    {
        var stand = Stand;
        var cam = Camera_New.Instance;
        if (stand == null || cam == null) return;
        cam.RemoveTarget();
        var eye = stand.position + stand.forward * 7f + Vector3.up * 2.2f;
        cam.transform.SetPositionAndRotation(eye, Quaternion.LookRotation(stand.position + Vector3.up * 0.8f - eye));
    }

    protected override void OnDestroy()
    {
        StopShowing();
        base.OnDestroy();
    }

    partial void OnCarSelected(string id) => GarageView.Instance?.UpdateUI();
}
