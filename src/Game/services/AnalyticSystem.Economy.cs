using System.Globalization;

/// <summary>
/// The economy's analytics events. Stand-in until the analytics events are built in full: same names and
/// parameters, sent through the shared sender.
/// </summary>
public partial class AnalyticSystem
{
    public static void Log_GiftGiven(string id, bool firstTime) => Send("gift_given", new Dictionary<string, object>
    {
        ["gift_id"] = id ?? "",
        ["gift_first_time"] = firstTime.ToString(CultureInfo.InvariantCulture),
    });

    public static void Log_DailyRewardGiven(int day) => Send("daily_reward_given", new Dictionary<string, object>
    {
        ["day_number"] = day.ToString(CultureInfo.InvariantCulture),
    });

    public static void Log_CarPurchased(string carId) => Send("car_purchased", new Dictionary<string, object> { ["car_id"] = carId ?? "" });

    public static void Log_CarSelected(string carId) => Send("car_selected", new Dictionary<string, object> { ["car_id"] = carId ?? "" });

    public static void Log_FreeChestGiven() => Send("chest_free_given", null);

    public static void Log_AdsChestGiven() => Send("chest_ads_given", null);
}
