using System.Threading.Tasks;
using Korvel;
using Newtonsoft.Json.Linq;

/// <summary>The mission keys; each is also the save key of its progress.</summary>
public static class MissionKey
{
    public const string comp_race = "comp_race";
    public const string comp_timeattack = "comp_timeattack";
    public const string comp_cleandrive = "comp_cleandrive";
    public const string daily_rewards = "daily_rewards";
    public const string drive_km = "drive_km";
    public const string drive_minutes = "drive_minutes";
    public const string different_orders = "different_orders";
    public const string own_all_cars = "own_all_cars";
    public const string upgrd_to_max = "upgrd_to_max";
    public const string with_friends_km = "with_friends_km";
    public const string tuto_missions = "tuto_missions";
    public const string own_money = "own_money";
    public const string own_gold = "own_gold";
    public const string reach_speed = "reach_speed";
    public const string drift_meters = "drift_meters";
    public const string hit_traffic_cars = "hit_traffic_cars";
    public const string hit_street_lights = "hit_street_lights";

    /// <summary>The keys whose progress something in the game updates; a mission of another key could never complete.</summary>
    public static readonly string[] WithUpdater =
    {
        comp_race, comp_timeattack, comp_cleandrive, daily_rewards, drive_km, drive_minutes, own_all_cars,
        upgrd_to_max, tuto_missions, own_money, own_gold, reach_speed, drift_meters, hit_traffic_cars,
    };
}

/// <summary>The missions in screen order, authored in content/Resources/Data/MissionList.json.</summary>
[ResourcePath("Data/MissionList")]
public class MissionList : SingletonScriptableObject<MissionList>
{
    public MissionController.Mission[] Missions = Array.Empty<MissionController.Mission>();

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(MissionList list) => _instance = list;
}

/// <summary>
/// Long-running goals with a target value: keeps each mission's progress in the save, pays a mission's
/// rewards when it is collected, and gives the reward car once every mission of the list is collected.
/// The rest of the game feeds it through one updater per mission key.
/// </summary>
public class MissionController : SingletonBehaviour<MissionController>
{
    public const string RewardCar = "Aventador";

    /// <summary>One mission of the list.</summary>
    public class Mission
    {
        public string Key;
        public ResourceAsset<Sprite> Sprite = new();
        public string Header;
        public string Info;
        public float MaxValue;
        public RewardInfo[] Rewards = Array.Empty<RewardInfo>();

        public bool IsColleceted => Instance != null && Instance.IsColleceted(Key);

        /// <summary>The icon, loaded on first use; none when the mission has no icon.</summary>
        public Sprite Icon => string.IsNullOrEmpty(Sprite?.path) ? null : Sprite.Get();

        public override string ToString() => Key;
    }

    /// <summary>Raised with the mission and whether its progress reached the target.</summary>
    public event Action<Mission, bool> OnMissionUpdated;

    private StoreController m_store;
    private SD_Int m_money, m_gold;

    internal static int CheckCount { get; private set; }

    private static Database Db => Database.Instance;
    private static Mission[] Missions => MissionList.Instance?.Missions ?? Array.Empty<Mission>();

    // Subscribes when made, not when it starts: the save controller made next grants the starting
    // inventory in its own start, and those first changes must count.
    protected override void Awake()
    {
        base.Awake();
        m_store = StoreController.Instance;
        if (m_store != null) m_store.OnItemPurchased += OnItemPurchased;
        m_money = Db.Money;
        m_gold = Db.Gold;
        m_money.OnChanged += OnMoneyChanged;
        m_gold.OnChanged += OnGoldChanged;
    }

    protected override void Start()
    {
        base.Start();
        Notra.AddCmd("missions-view", OpenMissionsView, false, "Default");
    }

    /// <summary>Opens the missions screen on the controllers canvas.</summary>
    public static void OpenMissionsView()
    {
        var ui = UIController.Instance;
        MissionsView.Create(ui != null ? ui.transform : null).Then(view => view.Open(), e => Debug.LogException(e));
    }

    protected override void OnDestroy()
    {
        if (m_store != null) m_store.OnItemPurchased -= OnItemPurchased;
        if (m_money != null) m_money.OnChanged -= OnMoneyChanged;
        if (m_gold != null) m_gold.OnChanged -= OnGoldChanged;
        base.OnDestroy();
    }

    private void OnItemPurchased(string storeKey, string id)
    {
        if (storeKey == CustomItemList.CarsStore) MissionKey_own_all_cars();
    }

    private void OnMoneyChanged(int _) => MissionKey_own_money();
    private void OnGoldChanged(int _) => MissionKey_own_gold();

    /// <summary>The mission of a key, or none (looked up as a drive feeds its missions, so without a query object).</summary>
    public static Mission Find(string key)
    {
        foreach (var m in Missions)
        {
            if (m != null && m.Key == key) return m;
        }
        return null;
    }

    public float GetMissionValue(string key) => key != null && Db.MissionValues.TryGetValue(key, out var v) ? v : 0f;

    public bool IsColleceted(string key) => key != null && Db.MissionCollecteds.Contains(key);

    public bool IsColleceted(Mission m) => m != null && IsColleceted(m.Key);

    /// <summary>How many missions of the list are collected (stale keys of other lists do not count).</summary>
    public int CollectedCount() => Missions.Count(m => m != null && IsColleceted(m.Key));

    /// <summary>Stores a progress value and announces a mission that has just been completed during play.</summary>
    public void UpdateMission(string key, float value)
    {
        var mission = Find(key);
        if (mission == null)
        {
            Debug.LogError("Mission not found: " + key);
            return;
        }
        bool wasDone = IsColleceted(key) || GetMissionValue(key) >= mission.MaxValue;
        // An unchanged value is not written again, so a recount of unchanged saves leaves every store clean.
        if (!Db.MissionValues.TryGetValue(key, out var stored) || stored != value) Db.MissionValues[key] = value;
        bool completed = value >= mission.MaxValue;
        try { OnMissionUpdated?.Invoke(mission, completed); }
        catch (Exception e) { Debug.LogException(e); }
        if (!wasDone && completed && GameController.InitializationStarted) MissionCompletedPopup.Show(key, 6);
    }

    /// <summary>Pays a mission's rewards once and marks it collected.</summary>
    public void Collect(Mission m)
    {
        if (m == null || IsColleceted(m.Key)) return;
        foreach (var reward in m.Rewards ?? Array.Empty<RewardInfo>())
        {
            if (reward == null) continue;
            try { reward.GiveReward(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Db.MissionCollecteds.Add(m.Key);
        CheckAllMissionsCompleted();
    }

    /// <summary>True when every mission of the (non-empty) list is collected; then the reward car is owned.</summary>
    public bool CheckAllMissionsCompleted()
    {
        int total = Missions.Count(m => m != null);
        if (total == 0 || CollectedCount() != total) return false;
        var store = StoreController.Instance;
        if (store != null) _ = store.FreelyOwn(CustomItemList.CarsStore, RewardCar);
        else Debug.LogError("No store to give the missions' car");
        return true;
    }

    /// <summary>Recomputes every mission with an updater; one that fails is logged and the rest still run.</summary>
    public Task CheckAllMissionKeys()
    {
        CheckCount++;
        Func<Task>[] updaters =
        {
            () => MissionKey_comp(RaceMode.Race),
            () => MissionKey_comp(RaceMode.TimeAttack),
            () => MissionKey_comp(RaceMode.CleanDrive),
            MissionKey_daily_rewards,
            () => MissionKey_drive_km(0),
            () => MissionKey_drive_minutes(0),
            MissionKey_own_all_cars,
            MissionKey_upgrd_to_max,
            () => MissionKey_tuto_missions(0),
            MissionKey_own_money,
            MissionKey_own_gold,
            () => MissionKey_reach_speed(0),
        };
        foreach (var run in updaters)
        {
            try
            {
                var task = run();
                if (task.IsFaulted) Debug.LogException(task.Exception!.GetBaseException());
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return Task.CompletedTask;
    }

    // ---- updaters ----

    private bool Skip(string key) => IsColleceted(key);

    public Task MissionKey_comp(RaceMode m)
    {
        string key = m switch
        {
            RaceMode.Race => MissionKey.comp_race,
            RaceMode.TimeAttack => MissionKey.comp_timeattack,
            RaceMode.CleanDrive => MissionKey.comp_cleandrive,
            _ => null,
        };
        var passed = Db.PassedLevels;
        int count = (LevelList.Instance?.SimpleLevels ?? new Dictionary<LevelSimple, LevelDetails>()).Count(pair => pair.Value != null && pair.Value.Mode == m && passed.ContainsKey(pair.Key.ToString()));
        Debug.Log("MissionKey_comp: " + m + " " + count);
        if (key != null && !Skip(key)) UpdateMission(key, count);
        return Task.CompletedTask;
    }

    public Task MissionKey_daily_rewards()
    {
        UpdateMission(MissionKey.daily_rewards, Db.PlayedDays.Count - 1);
        return Task.CompletedTask;
    }

    public Task MissionKey_drive_km(float addKM) => Add(MissionKey.drive_km, addKM);

    public Task MissionKey_drive_minutes(float addMn) => Add(MissionKey.drive_minutes, addMn);

    public Task MissionKey_own_all_cars()
    {
        if (!Skip(MissionKey.own_all_cars)) UpdateMission(MissionKey.own_all_cars, Db.PurchasedCars.Count);
        return Task.CompletedTask;
    }

    /// <summary>The largest sum of the six upgrade levels over the saved designs; an unreadable design is skipped.</summary>
    public Task MissionKey_upgrd_to_max()
    {
        if (Skip(MissionKey.upgrd_to_max)) return Task.CompletedTask;
        // No saved design yet is no upgrade yet: the count starts at 0.
        int best = 0;
        foreach (var pair in Db.PurchasedModifications)
        {
            if (TryUpgradeSum(pair.Value, out int sum)) best = Math.Max(best, sum);
            else Debug.LogError("MissionKey_upgrd_to_max: the saved design of " + pair.Key + " cannot be read; skipped");
        }
        Debug.Log("MissionKey_upgrd_to_max: " + best);
        UpdateMission(MissionKey.upgrd_to_max, best);
        return Task.CompletedTask;
    }

    // The design's own reader: a design without a performance part counts 0.
    private static bool TryUpgradeSum(string designJson, out int sum)
    {
        sum = 0;
        try
        {
            sum = Modification.FromJson(designJson).GetUpgrds().Values.Sum();
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or OverflowException or InvalidCastException or ArgumentException)
        {
            return false;
        }
    }

    public Task MissionKey_tuto_missions(int completed) => Max(MissionKey.tuto_missions, completed);

    public Task MissionKey_own_money() => Max(MissionKey.own_money, Db.Money.Value);

    public Task MissionKey_own_gold() => Max(MissionKey.own_gold, Db.Gold.Value);

    public Task MissionKey_reach_speed(float reach_speed) => Max(MissionKey.reach_speed, reach_speed);

    public Task MissionKey_drift_meters(float drift_meters) => Max(MissionKey.drift_meters, drift_meters);

    public Task MissionKey_hit_traffic_cars(int hit_traffic_cars) => Add(MissionKey.hit_traffic_cars, hit_traffic_cars);

    private Task Add(string key, float amount)
    {
        if (!Skip(key)) UpdateMission(key, GetMissionValue(key) + amount);
        return Task.CompletedTask;
    }

    private Task Max(string key, float value)
    {
        if (!Skip(key)) UpdateMission(key, Math.Max(GetMissionValue(key), value));
        return Task.CompletedTask;
    }

    internal static void ResetForTests() => CheckCount = 0;
}
