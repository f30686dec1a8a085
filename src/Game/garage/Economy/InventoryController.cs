using Korvel;
using Newtonsoft.Json;

/// <summary>
/// Rewards that flow into the saved inventory outside the store: the starting inventory, race rewards,
/// the daily reward of each new play day, the free and the rewarded-ad chest, and the free gifts. Also
/// registers the economy's debug commands.
/// </summary>
public class InventoryController : SingletonBehaviour<InventoryController>
{
    public const string NewCarToast = "You got a new car!";
    public const float GiftWait = 8f;

    /// <summary>The gifts the game knows how to earn, by id.</summary>
    public static readonly string[] KnownGiftIds = { "like", "insta", "youtube", "tiktok", "twitter", "discord" };

    /// <summary>The clock of the daily rewards and the chests (UTC); tests set a fixed one.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>Shows a rewarded ad; the callback hears whether the reward was earned (tests replace it).</summary>
    internal static Action<Action<bool>> ShowRewardAd = callback => AdsSystem.Instance.ShowReward(callback);

    /// <summary>Asks the store's review dialog (tests replace it).</summary>
    internal static Func<IPromise> ShowReview = () => AppReviewSystem.Instance.Show();

    /// <summary>Index into the daily rewards of the reward owed for today; -1 when none is pending.</summary>
    public int playingNewDayIndex = -1;

    public bool ShowDB;

    // The day number the daily check found new; recorded only when its reward is claimed.
    private int m_pendingDay = -1;
    private IPromise m_dailyPopup;
    private bool m_adPending;
    private double m_adRequestedAt;

    internal static int InitialGrants { get; private set; }

    private static GeneralSettings Settings => GeneralSettings.Instance;
    private static Database Db => Database.Instance;

    protected override void Start()
    {
        base.Start();
        Notra.AddCmd("gomenu", () => GameController.Instance?.GoToMainMenu(), false, "Default");
        Notra.AddCmd("money", () => Currency.Add(Db.Money, 500000), false, "Default");
        Notra.AddCmd("gold", () => Currency.Add(Db.Gold, 10000), false, "Default");
        Notra.AddCmd("repu", () => Currency.Add(Db.Repu, 500000), false, "Default");
        Notra.AddCmd("ticket", () => Currency.Add(Db.Ticket, 50), false, "Default");
        Notra.AddCmd("daily-view", OpenDailyView, false, "Default");
        Notra.AddCmd("rst-chest-free", () => Db.LastFreeChestOpen.Value = DateTime.MinValue, false, "Default");
        Notra.AddCmd("rst-chest-ad", () => Db.LastAdsChestOpen.Value = DateTime.MinValue, false, "Default");
        Notra.AddCmd("unlock", UnlockAllLevels, false, "Default");
    }

    /// <summary>The day number of a moment: whole days from the minimum date, in UTC.</summary>
    public static int DayNumber(DateTime utc) => (int)((utc.ToUniversalTime() - DateTime.MinValue).Ticks / TimeSpan.TicksPerDay);

    public static int Today => DayNumber(UtcNow());

    // ---- grants ----

    private static void Grant(RewardInfo reward, string what)
    {
        if (reward == null) return;
        try { reward.GiveReward(); }
        catch (Exception e)
        {
            Debug.LogError("Could not give " + what + ": " + e.Message);
            Debug.LogException(e);
        }
    }

    /// <summary>Grants the starting inventory, in order (the first game open).</summary>
    public void GiveInitialValuables()
    {
        InitialGrants++;
        foreach (var reward in Settings?.StartingInventory ?? Array.Empty<RewardInfo>()) Grant(reward, "the starting inventory");
    }

    /// <summary>Grants a finished race's main rewards, then its extra rewards.</summary>
    public void GiveRaceRewards(RaceResultInfo result)
    {
        if (result == null) return;
        foreach (var reward in result.MainRewards ?? new List<RewardInfo>()) Grant(reward, "a race reward");
        foreach (var pair in result.ExtraRewards ?? new Dictionary<string, RewardInfo>()) Grant(pair.Value, "the race reward " + pair.Key);
    }

    // ---- daily rewards ----

    /// <summary>
    /// Finds whether today is a new play day and which reward it owes. The day is recorded when its reward
    /// is claimed, so a player who quits before claiming is offered it again.
    /// </summary>
    public void CheckDailyRewards()
    {
        var days = Db.PlayedDays;
        int today = Today;
        int last = days.Count > 0 ? days.Max() : 0;
        Debug.Log("Today: " + today + " Last: " + last + "Passed:" + (today - last));
        if (last < today)
        {
            playingNewDayIndex = Math.Max(0, days.Count - 1);
            m_pendingDay = today;
            Debug.Log("New Playing Day Index:" + playingNewDayIndex);
            var table = Settings?.DailyRewards ?? Array.Empty<RewardInfo>();
            if (playingNewDayIndex > table.Length - 1)
            {
                // Nothing left to claim: the day counts at once.
                days.Add(today);
                m_pendingDay = -1;
            }
        }
        else if (last > today)
        {
            Debug.LogError("Probably Time Modified");
        }
        else
        {
            Debug.Log("Already Played Today:" + today);
        }
        RecountDailyMission();
    }

    /// <summary>Daily check and, on a new play day, the daily-rewards popup. One popup at a time.</summary>
    public IPromise TryShowDailyRewards()
    {
        if (m_dailyPopup != null && m_dailyPopup.CurState == PromiseState.Pending) return m_dailyPopup;
        CheckDailyRewards();
        if (playingNewDayIndex < 0) return Promise.Resolved();
        var result = new Promise();
        m_dailyPopup = result;
        WaitingView.Show();
        InvokeSystem.Invoke(this, () =>
        {
            int day = playingNewDayIndex;
            InstantiateDailyView().Then(view =>
            {
                WaitingView.Hide();
                Debug.Log("DailyRewardsView Instantiated");
                view.ShowDailyReward(day).Then(() =>
                {
                    playingNewDayIndex = -1;
                    result.Resolve();
                });
            }, e =>
            {
                WaitingView.Hide();
                Debug.LogException(e);
            });
        }, 0.1f);
        return result;
    }

    // Through the interface's loader, as every screen made on demand: behind its overlay, given back when it closes.
    private static IPromise<DailyRewardsView> InstantiateDailyView() => UIController.InstantiateAsync<DailyRewardsView>(true);

    private void OpenDailyView()
    {
        InstantiateDailyView().Then(view => view.OpenAsPopup(), e => Debug.LogException(e));
    }

    /// <summary>
    /// Claims today's reward: grants it and records the play day the check found, in one go. A day that is
    /// not the one the check offered (already recorded, negative, or no check ran) grants nothing.
    /// </summary>
    public void GiveDailyReward(int day)
    {
        var table = Settings?.DailyRewards ?? Array.Empty<RewardInfo>();
        if (day > table.Length - 1)
        {
            Debug.LogError("DayNumber bigger than DailyRewards count:" + day);
            return;
        }
        if (day < 0 || day != playingNewDayIndex || m_pendingDay < 0 || Db.PlayedDays.Contains(m_pendingDay))
        {
            Debug.LogError("No daily reward is waiting for day " + day);
            return;
        }
        var reward = table[day];
        Grant(reward, "the daily reward of day " + day);
        Db.PlayedDays.Add(m_pendingDay);
        m_pendingDay = -1;
        if (reward is CustomItemRewardInfo item && item.StoreKey == CustomItemList.CarsStore) ToastView.Show(NewCarToast, 3);
        AnalyticSystem.Log_DailyRewardGiven(day);
        RecountDailyMission();
    }

    /// <summary>Grants an earlier day's reward again when it is permanent (a store item or the ads removal).</summary>
    public void RestoreDailyReward(int day)
    {
        var table = Settings?.DailyRewards ?? Array.Empty<RewardInfo>();
        if (day < 0 || day >= table.Length) return;
        var reward = table[day];
        if (reward is not (CustomItemRewardInfo or RemoveAdsRewardInfo)) return;
        Debug.Log(string.Format("RestoreDailyReward: {0}:{1}", day, reward));
        Grant(reward, "the daily reward of day " + day);
    }

    /// <summary>Adds the <paramref name="days"/> days before today to the played days (support tool).</summary>
    public void FillPassedDays(int days)
    {
        int today = Today;
        for (int i = 1; i <= days; i++)
        {
            if (!Db.PlayedDays.Contains(today - i)) Db.PlayedDays.Add(today - i);
        }
        LocationPlayerPrefs.Instance.Save();
    }

    private static void RecountDailyMission()
    {
        var missions = MissionController.Instance;
        if (missions != null) missions.MissionKey_daily_rewards();
    }

    // ---- chests ----

    /// <summary>Time left until the free chest; zero or negative means ready. Never more than the chest's wait.</summary>
    public TimeSpan GetFreeChestTime() => Remaining(Settings?.FreeChestDuration ?? TimeSpan.FromMinutes(2), Db.LastFreeChestOpen.Value);

    public TimeSpan GetWatchAdsTime() => Remaining(Settings?.AdsChestDuration ?? TimeSpan.FromMinutes(1), Db.LastAdsChestOpen.Value);

    // A stamp in the future (a clock set back) never blocks longer than one full wait.
    private static TimeSpan Remaining(TimeSpan duration, DateTime lastOpen)
    {
        var left = duration - (UtcNow() - lastOpen.ToUniversalTime());
        return left > duration ? duration : left;
    }

    public void TryOpenFreeChest()
    {
        if (GetFreeChestTime() > TimeSpan.Zero) return;
        Grant(Settings?.FreeChestReward, "the free chest");
        Db.LastFreeChestOpen.Value = UtcNow();
        AnalyticSystem.Log_FreeChestGiven();
    }

    public void TryWatchRewardAds()
    {
        if (GetWatchAdsTime() > TimeSpan.Zero) return;
        // One request at a time; an ad network that never answers frees the chest again after a while.
        if (m_adPending && Time.realtimeSinceStartupAsDouble - m_adRequestedAt < 60) return;
        m_adPending = true;
        m_adRequestedAt = Time.realtimeSinceStartupAsDouble;
        ShowRewardAd(OnRewardAdClosed);
    }

    private void OnRewardAdClosed(bool success)
    {
        m_adPending = false;
        if (!success) return;
        if (GetWatchAdsTime() > TimeSpan.Zero) return;
        Debug.Log("WatchRewardAds Success");
        Grant(Settings?.AdsChestReward, "the ad chest");
        Db.LastAdsChestOpen.Value = UtcNow();
        AnalyticSystem.Log_AdsChestGiven();
    }

    // ---- free gifts ----

    public bool IsFreeGiftOwned(string giftId) => giftId != null && Db.FreeGifts.TryGetValue(giftId, out var given) && given;

    public RewardInfo GetFreeGiftReward(string giftId) =>
        giftId != null && Settings?.FreeGifts != null && Settings.FreeGifts.TryGetValue(giftId, out var reward) ? reward : null;

    /// <summary>Opens the gift's page (or the review), waits, then grants the gift once.</summary>
    public IPromise TryGiveFreeGift(string giftId)
    {
        var reward = GetFreeGiftReward(giftId);
        if (reward == null) return Promise.Rejected(new Exception("Reward Not Found"));
        IPromise visit;
        if (giftId == "like")
        {
            visit = ShowReview().Then(() => Wait(GiftWait));
        }
        else if (KnownGiftIds.Contains(giftId))
        {
            var links = Settings?.FreeGiftLinks;
            if (links != null && links.TryGetValue(giftId, out var url) && !string.IsNullOrEmpty(url)) Application.OpenURL(url);
            else Debug.LogError("No page address for the gift " + giftId);
            visit = Wait(GiftWait);
        }
        else
        {
            return Promise.Rejected(new Exception("Unknown GiftId: " + giftId));
        }
        var result = new Promise();
        visit.Then(() =>
        {
            bool first = !IsFreeGiftOwned(giftId);
            if (!first) Debug.Log("FreeGift Already Owned");
            else
            {
                Debug.Log("FreeGift Given " + giftId);
                Grant(reward, "the gift " + giftId);
                Db.FreeGifts[giftId] = true;
            }
            result.Resolve();
            AnalyticSystem.Log_GiftGiven(giftId, first);
        }, e => result.Reject(e));
        return result;
    }

    private IPromise Wait(float seconds)
    {
        var p = new Promise();
        InvokeSystem.Invoke(this, () => p.Resolve(), seconds);
        return p;
    }

    // ---- debug ----

    private static void UnlockAllLevels()
    {
        var unlocked = Db.Level;
        foreach (var level in (LevelList.Instance?.SimpleLevels.Keys ?? Enumerable.Empty<LevelSimple>()).ToArray())
        {
            var id = level.ToString();
            if (!unlocked.Contains(id)) unlocked.Add(id);
        }
    }

    /// <summary>The whole save as indented JSON, also logged.</summary>
    public string TestToJsonDatabase()
    {
        var json = Db.ToJson();
        Debug.Log(json);
        return json;
    }

    public Database TestFromJsonDatabase(string json)
    {
        var db = Database.FromJsonCopy(json);
        Debug.Log(JsonConvert.SerializeObject(db, Formatting.Indented));
        return db;
    }

    internal static void ResetForTests()
    {
        InitialGrants = 0;
        UtcNow = () => DateTime.UtcNow;
        ShowRewardAd = callback => AdsSystem.Instance.ShowReward(callback);
        ShowReview = () => AppReviewSystem.Instance.Show();
    }
}
