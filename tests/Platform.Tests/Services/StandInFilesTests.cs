/*
 * Checks that the local consent, store and games services keep their state in files and recover
 * when a file cannot be parsed. The tests write through one service object and read back through a
 * new one or a Read method, so the value must have come from disk. For corruption they overwrite
 * the file with broken JSON, let the service read it, then look beside it for one renamed copy.
 * The paths lie under the data folder that the base class sets up for the test.
 */
namespace NightCourier.Platform.Tests.Services;

/// <summary>The stand-ins' own files: written whole, and a bad file is kept aside rather than lost.</summary>
public class StandInFilesTests : ServiceTestBase
{
    /// <summary>
    /// Matches siblings named like the file plus ".corrupt-" and any ending. The folder must exist,
    /// or GetFiles throws.
    /// </summary>
    private string[] AsideFiles(string path) => Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*");

    [Fact]
    public void Consent_is_unknown_until_set_and_kept_across_readers()
    {
        var consent = new LocalAdConsent();
        Assert.Equal(3, consent.Networks.Count);
        Assert.All(consent.Networks, n => Assert.Equal(AdConsentState.Unknown, consent.Get(n)));
        consent.Set("HouseAds", true);
        // A name outside the Networks list is dropped: the new reader below still answers Unknown
        // for it.
        consent.Set("NoSuchNetwork", true);
        var again = new LocalAdConsent();
        Assert.Equal(AdConsentState.Granted, again.Get("HouseAds"));
        Assert.Equal(AdConsentState.Unknown, again.Get(consent.Networks[1]));
        Assert.Equal(AdConsentState.Unknown, again.Get("NoSuchNetwork"));
    }

    [Fact]
    public void A_corrupt_consent_file_reads_as_unknown_and_is_kept_aside()
    {
        // WriteAllText does not create folders, and no service has written here yet.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalAdConsent.FilePath)!);
        File.WriteAllText(LocalAdConsent.FilePath, "{ \"HouseAds\": ");
        var consent = new LocalAdConsent();
        Assert.Equal(AdConsentState.Unknown, consent.Get("HouseAds"));
        Assert.Single(AsideFiles(LocalAdConsent.FilePath));
        consent.Set("HouseAds", false);
        Assert.Equal(AdConsentState.Denied, new LocalAdConsent().Get("HouseAds"));
    }

    [Fact]
    public void Store_settings_default_without_a_file_and_survive_a_corrupt_one()
    {
        Assert.False(LocalAppStore.Read().UpdateAvailable);
        Assert.Equal(LocalAppStore.DefaultInstalledVersionCode, new LocalAppStore().InstalledVersionCode);
        Directory.CreateDirectory(Path.GetDirectoryName(LocalAppStore.FilePath)!);
        File.WriteAllText(LocalAppStore.FilePath, "not json");
        Assert.False(LocalAppStore.Read().UpdateAvailable);
        Assert.Single(AsideFiles(LocalAppStore.FilePath));
    }

    [Fact]
    public void Achievement_progress_never_goes_down_and_a_corrupt_file_is_kept_aside()
    {
        var games = new LocalGamesService();
        bool? signedIn = null;
        games.SignIn(ok => signedIn = ok);
        StepUntil(() => signedIn.HasValue);
        var answers = new List<bool>();
        games.ReportAchievementProgress("night_owl", 60, answers.Add);
        // A report below the stored 60 is still answered with true; only the stored value stays
        // put.
        games.ReportAchievementProgress("night_owl", 20, answers.Add);
        games.SubmitScore("best", 300, answers.Add);
        games.SubmitScore("best", 100, answers.Add);
        StepUntil(() => answers.Count == 4);
        Assert.All(answers, Assert.True);
        Assert.Equal(60, games.ReadAchievements().Single().percentCompleted);
        Assert.Equal(300, games.ReadLeaderboards().Single().Score);

        File.WriteAllText(LocalGamesService.AchievementsPath, "{ broken");
        // The unreadable file counts as empty, so night_owl is gone from the new one and Single
        // finds just first_delivery.
        games.ReportAchievementProgress("first_delivery", 100, answers.Add);
        StepUntil(() => answers.Count == 5);
        Assert.True(answers[4]);
        Assert.Single(AsideFiles(LocalGamesService.AchievementsPath));
        Assert.Equal("first_delivery", games.ReadAchievements().Single().id);
    }
}
