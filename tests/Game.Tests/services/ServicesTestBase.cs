using Korvel;
using NightCourier.Game.Tests.persistence;

namespace NightCourier.Game.Tests.services;

/// <summary>A fresh world and data folder with the services' configuration put back after each test.</summary>
public abstract class ServicesTestBase : StoreTestBase
{
    protected ServicesTestBase()
    {
        CrashCheck.ResetRunState();
    }

    public override void Dispose()
    {
        AdsSystemConfig.Override(null);
        AdmobModule.Override(null);
        SocialSystemConfig.Override(null);
        AchievementList.Override(null);
        ScoreTableList.Override(null);
        AppUpdateSystemConfig.Override(null);
        CrashCheck.ResetRunState();
        base.Dispose();
    }

    protected static LocalAdNetwork AdNetwork => (LocalAdNetwork)PlatformServices.AdNetwork;

    /// <summary>Marks a guarded start-up step as crashed in two earlier runs.</summary>
    protected static void MarkCrashed(string key)
    {
        PlayerPrefs.SetInt("CrashCheck_" + key + "_" + Application.version + "_Start", CrashCheck.CrashedStartCount);
        PlayerPrefs.Save();
    }

    protected int CountExact(LogType type, string text)
    {
        lock (Logs) return Logs.Count(l => l.Type == type && l.Text == text);
    }
}
