/*
 * Prepares a repeatable economy for tests: the constructor fixes culture and clock and redirects
 * links, ads and the review to fakes. A test may then install small tables with Catalogue,
 * Settings or MissionTable, call Start to run the controllers with known balances, and act through
 * the singleton shortcuts. The overrides and hooks are static, so they outlive the test object;
 * Dispose removes the three table overrides and restores the culture before the base cleans up. A
 * derived class that overrides Dispose must call this one.
 */
using System.Globalization;
using Korvel;
using NightCourier.Game.Tests.persistence;

namespace NightCourier.Game.Tests.garage;

/// <summary>
/// The controllers' scene over a fresh data folder with the economy's catalogues replaced by small ones
/// where a test asks, a fixed clock, a culture that groups with commas, and recorded links and ads.
/// </summary>
public abstract class EconomyTestBase : ControllersTestBase
{
    protected static readonly DateTime Noon = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock hook reads this field on each call, so a test moves time by assigning it, even
    /// after the controllers have started.
    /// </summary>
    protected DateTime Now = Noon;
    protected readonly List<string> OpenedUrls = new();
    protected readonly List<Action<bool>> AdRequests = new();
    /// <summary>
    /// Field initialisers run before the constructor bodies, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;

    protected EconomyTestBase()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        InventoryController.UtcNow = () => Now;
        // Returning true reports the link as opened although no browser starts.
        Application.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        UseFakeServices();
    }

    public override void Dispose()
    {
        GeneralSettings.Override(null);
        CustomItemList.Override(null);
        MissionList.Override(null);
        CultureInfo.CurrentCulture = m_culture;
        base.Dispose();
    }

    /// <summary>Ads and the review answer through the test's lists (again after a restart).</summary>
    protected void UseFakeServices()
    {
        // Set here as well as in the constructor, so one call after a restart brings back the
        // clock along with the fakes.
        InventoryController.UtcNow = () => Now;
        // The callback is stored and not called, so an ad stays unanswered until the test invokes
        // the entry with true or false.
        InventoryController.ShowRewardAd = cb => AdRequests.Add(cb);
        InventoryController.ShowReview = () => Promise.Resolved();
    }

    protected static Database Db => Database.Instance;
    protected static StoreController Store => StoreController.Instance;
    protected static InventoryController Inventory => InventoryController.Instance;
    protected static MissionController Missions => MissionController.Instance;

    /// <summary>The controllers started, with the currencies set to the given balances.</summary>
    protected void Start(int money = 0, int gold = 0, int tickets = 0, int repu = 0)
    {
        // The controllers start first, so the balances below replace whatever starting left in the
        // database. An omitted currency becomes zero.
        StartControllers();
        Db.Money.Value = money;
        Db.Gold.Value = gold;
        Db.Ticket.Value = tickets;
        Db.Repu.Value = repu;
    }

    /// <summary>
    /// Fills the cars store alone. Called without arguments it installs a catalogue with no cars
    /// for sale.
    /// </summary>
    protected static CustomItemList Catalogue(params CustomItem[] cars)
    {
        var list = ScriptableObject.CreateInstance<CustomItemList>();
        list.Items[CustomItemList.CarsStore] = cars;
        CustomItemList.Override(list);
        return list;
    }

    protected static GeneralSettings Settings(Action<GeneralSettings> fill)
    {
        var s = ScriptableObject.CreateInstance<GeneralSettings>();
        fill(s);
        GeneralSettings.Override(s);
        return s;
    }

    protected static MissionController.Mission Mission(string key, float max, params RewardInfo[] rewards) =>
        new() { Key = key, Header = key, Info = "Do " + key, MaxValue = max, Rewards = rewards };

    protected static MissionList MissionTable(params MissionController.Mission[] missions)
    {
        var list = ScriptableObject.CreateInstance<MissionList>();
        list.Missions = missions;
        MissionList.Override(list);
        return list;
    }

    protected static (int Money, int Gold, int Tickets, int Repu) Balances() => (Db.Money.Value, Db.Gold.Value, Db.Ticket.Value, Db.Repu.Value);

    /// <summary>
    /// Fires the click event directly, with no pointer involved. Whether the button is visible or
    /// interactable has to be asserted separately.
    /// </summary>
    protected static void Press(Button b) => b.onClick.Invoke();

    protected int Errors(string contains) => Count(LogType.Error, contains);
}
