/*
 * Drives the local games service through sign-in, cloud saves and loads, and recovery from damaged
 * files. Answers arrive as callbacks in later frames, so the helpers step the engine until one
 * comes or a frame limit runs out; null then means no answer. A restart is imitated by making a
 * new service object over the same folder. The damage tests overwrite a file, then check that its
 * bytes are kept aside, that one error is logged and that later use does not report it again.
 */
namespace NightCourier.Platform.Tests.Services;

public class GamesServiceTests : ServiceTestBase
{
    /// <summary>
    /// The mode is applied only after sign-in has succeeded. In Fail or Silent mode the sign-in
    /// would not report success, and the assertion here would fail.
    /// </summary>
    private static LocalGamesService SignedIn(StandInMode mode = StandInMode.Normal)
    {
        var service = new LocalGamesService();
        bool? result = null;
        service.SignIn(ok => result = ok);
        StepUntil(() => result.HasValue);
        Assert.True(result);
        service.Mode = mode;
        return service;
    }

    /// <summary>
    /// Subscribes before making the request so the answer cannot be missed. The result is true or
    /// false as reported, or null if nothing came within the frame limit. The handler stays
    /// attached, but it writes only to this call's own variable.
    /// </summary>
    private static bool? SaveAndWait(LocalGamesService service, int maxFrames = 20)
    {
        bool? answer = null;
        service.OnCloudSaveComplete += ok => answer = ok;
        service.RequestCloudSave();
        Engine.RunUntil(() => answer.HasValue, maxFrames);
        return answer;
    }

    /// <summary>
    /// Works like SaveAndWait but for loads. After a true result, the values of the cloud variables
    /// can be read.
    /// </summary>
    private static bool? LoadAndWait(LocalGamesService service, int maxFrames = 20)
    {
        bool? answer = null;
        service.OnCloudLoadComplete += ok => answer = ok;
        service.RequestCloudLoad();
        Engine.RunUntil(() => answer.HasValue, maxFrames);
        return answer;
    }

    [Fact]
    public void Cloud_string_survives_a_restart_with_quotes_and_ampersands_and_the_player_stays_the_same()
    {
        const string text = "{\n  \"Cars\": \"[\\\"Rook & Pawn\\\"]\",\n  \"x\": \"a&b\" }";
        var first = SignedIn();
        var id = first.PlayerID;
        Assert.False(string.IsNullOrEmpty(id));
        first.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value = text;
        Assert.True(SaveAndWait(first));

        var second = SignedIn();
        Assert.Equal(id, second.PlayerID);
        var variable = second.GetOrCreateString("Backup", CloudConflictRule.Latest, "");
        // Signing in does not fetch cloud values: the variable keeps its default until a load has
        // been answered.
        Assert.Equal("", variable.Value);
        Assert.True(LoadAndWait(second));
        Assert.Equal(text, variable.Value);
    }

    [Fact]
    public void Answers_come_in_a_later_frame_never_inside_the_request()
    {
        var service = SignedIn();
        service.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value = "v";
        int saves = 0;
        service.OnCloudSaveComplete += _ => saves++;
        // Making the request at the very end of a frame is the hardest case for timing. The frame
        // that makes it must finish with no answer, and the next one must bring exactly one.
        Engine.RunAtEndOfFrame(() => service.RequestCloudSave());
        Engine.Step(); // the request is made at the end of this frame
        Assert.Equal(0, saves);
        Engine.Step();
        Assert.Equal(1, saves);
    }

    [Theory]
    [InlineData(StandInMode.Fail)]
    [InlineData(StandInMode.Silent)]
    public void Failing_or_silent_service_never_reports_success(StandInMode mode)
    {
        var service = SignedIn(mode);
        service.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value = "v";
        // A failing service answers false, while a silent one gives no answer at all, which the
        // helpers return as null.
        bool? expected = mode == StandInMode.Fail ? false : null;
        Assert.Equal(expected, SaveAndWait(service));
        Assert.Equal(expected, LoadAndWait(service));
        bool? signIn = null;
        service.SignIn(ok => signIn = ok);
        // Ten frames are enough time for an answer to arrive, so a null after them counts as
        // silence.
        Engine.RunFrames(10);
        Assert.Equal(expected, signIn);
        Assert.False(File.Exists(LocalGamesService.SavedGamesPath));
        // The player did sign in before the mode changed, yet no credential may be handed out
        // while the service fails or is silent.
        Assert.Null(service.GetServerCredential());
    }

    [Fact]
    public void Save_while_signed_out_fails_and_writes_nothing()
    {
        var service = new LocalGamesService();
        service.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value = "v";
        // A real answer of false is required. Null, meaning no answer, would fail this assertion
        // too.
        Assert.False(SaveAndWait(service));
        Assert.False(File.Exists(LocalGamesService.SavedGamesPath));
    }

    [Fact]
    public void Latest_saved_value_wins_both_ways()
    {
        // The order of the assignments matters: this value is set before the newer one, so it
        // counts as older even though its save is requested later.
        var older = SignedIn();
        var olderVar = older.GetOrCreateString("Backup", CloudConflictRule.Latest, "");
        olderVar.Value = "old device value";
        var newer = SignedIn();
        var newerVar = newer.GetOrCreateString("Backup", CloudConflictRule.Latest, "");
        newerVar.Value = "new device value";
        Assert.True(SaveAndWait(newer));

        // The cloud holds a value saved after the older device's change: saving keeps the cloud's, loading takes it.
        Assert.True(SaveAndWait(older));
        // The older device's save was answered with true although its value did not replace the
        // cloud's. Success means the request was handled, not that the local value won.
        Assert.True(LoadAndWait(older));
        Assert.Equal("new device value", olderVar.Value);

        // A change made after that goes up.
        olderVar.Value = "newest";
        Assert.True(SaveAndWait(older));
        Assert.True(LoadAndWait(newer));
        Assert.Equal("newest", newerVar.Value);
    }

    /// <summary>
    /// The first three are names for generated content; the others are written to the file as they
    /// stand. They range from broken JSON to valid JSON of the wrong shape: a list, a bare number,
    /// a value that is not text, and a time that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("huge")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Backup\": 5}")]
    [InlineData("{\"Backup\": {\"value\": 5, \"savedAt\": \"2024-01-01T00:00:00Z\"}}")]
    [InlineData("{\"Backup\": {\"value\": \"v\", \"savedAt\": \"yesterday\"}}")]
    public void Damaged_cloud_file_is_kept_aside_once_and_the_next_save_starts_fresh(string content)
    {
        // Sign-in comes first, so that the damaged file is first met by the load below.
        var service = SignedIn();
        Directory.CreateDirectory(LocalGamesService.Folder);
        byte[] bad = content switch
        {
            "truncated" => System.Text.Encoding.UTF8.GetBytes("{\"Backup\": {\"value\": \"x\", \"savedAt\": \"2024-01-0"),
            "random" => NightCourier.Tests.DamagedInput.RandomBytes(),
            "huge" => NightCourier.Tests.DamagedInput.Huge(),
            _ => System.Text.Encoding.UTF8.GetBytes(content),
        };
        File.WriteAllBytes(LocalGamesService.SavedGamesPath, bad);
        service.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value = "v";

        Assert.False(LoadAndWait(service));   // the damaged file is no answer
        var aside = Directory.GetFiles(LocalGamesService.Folder, LocalGamesService.SavedGamesFileName + ".corrupt-*");
        // Exactly one copy is kept, with the same bytes as the damaged file.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Single(Errors.Where(e => e.Contains("unreadable") && e.Contains(LocalGamesService.SavedGamesPath)));

        // The first save has to make a new file. The second meets that file and must accept it,
        // which is why the counts of copies and errors below are still one.
        Assert.True(SaveAndWait(service));
        Assert.True(SaveAndWait(service));
        Assert.True(LoadAndWait(service));
        Assert.Contains("\"v\"", File.ReadAllText(LocalGamesService.SavedGamesPath));
        Assert.Single(Directory.GetFiles(LocalGamesService.Folder, LocalGamesService.SavedGamesFileName + ".corrupt-*"));
        Assert.Single(Errors.Where(e => e.Contains("unreadable")));
    }

    [Fact]
    public void Credential_names_the_player_and_only_its_own_form_is_accepted()
    {
        var service = SignedIn();
        Assert.Equal(service.PlayerID, LocalGamesService.PlayerIdOfCredential(service.GetServerCredential()));
        // The prefix alone is not enough: what follows must have the form of a player id, so text
        // shaped like a path is refused. A bare id without the prefix is refused as well.
        Assert.Null(LocalGamesService.PlayerIdOfCredential("local-games:../../etc"));
        Assert.Null(LocalGamesService.PlayerIdOfCredential(service.PlayerID));
        service.SignOut();
        Assert.False(service.IsSignedIn);
        Assert.Null(service.GetServerCredential());
    }

    public enum PlayerDamage { CutShort, RandomBytes, WrongShape, IdNotAText, Empty }

    /// <summary>
    /// The cut-short file still holds the complete id and breaks off in the next key, so the id can
    /// be read from it. The wrong shape carries only the first eight characters, too little to
    /// recover from. An id of fewer than eight characters would make that slice throw.
    /// </summary>
    private static byte[] DamagedPlayerFile(PlayerDamage damage, string id) => damage switch
    {
        PlayerDamage.CutShort => System.Text.Encoding.UTF8.GetBytes("{\n  \"id\": \"" + id + "\",\n  \"na"),
        PlayerDamage.RandomBytes => NightCourier.Tests.DamagedInput.RandomBytes(300),
        PlayerDamage.WrongShape => System.Text.Encoding.UTF8.GetBytes("[\"" + id[..8] + "\"]"),
        PlayerDamage.IdNotAText => System.Text.Encoding.UTF8.GetBytes("{\"id\": 42, \"name\": \"Local Player\"}"),
        _ => Array.Empty<byte>(),
    };

    /// <summary>
    /// The damaged file is preferred as the source of the id, even when the backend also knows it.
    /// The backend's record is used when the file gives nothing. With neither, the last argument is
    /// null and a new player is expected.
    /// </summary>
    [Theory]
    [InlineData(PlayerDamage.CutShort, false, "what could still be read of the damaged file")]
    [InlineData(PlayerDamage.CutShort, true, "what could still be read of the damaged file")]
    [InlineData(PlayerDamage.RandomBytes, true, "the backend's record of the last sign-in")]
    [InlineData(PlayerDamage.WrongShape, true, "the backend's record of the last sign-in")]
    [InlineData(PlayerDamage.IdNotAText, true, "the backend's record of the last sign-in")]
    [InlineData(PlayerDamage.Empty, true, "the backend's record of the last sign-in")]
    [InlineData(PlayerDamage.RandomBytes, false, null)]
    public void A_damaged_player_file_is_kept_aside_and_the_player_id_is_recovered_where_one_is_left(PlayerDamage damage, bool signedInToBackend, string recoveredFrom)
    {
        var first = SignedIn();
        var id = first.PlayerID;
        string user = null;
        // Signing in leaves a record of the player with the backend, which can later give back the
        // id when the file cannot.
        if (signedInToBackend)
        {
            var task = PlatformServices.Backend.Auth.SignInWithGamesServiceAsync(first.GetServerCredential());
            Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
            user = task.Result.UserId;
        }
        var bad = DamagedPlayerFile(damage, id);
        File.WriteAllBytes(LocalGamesService.PlayerPath, bad);

        // A fresh service object has to read the player file again, and so meets the damage.
        var again = SignedIn();
        var line = Assert.Single(Errors);
        Assert.Contains(LocalGamesService.PlayerPath, line);
        var aside = Assert.Single(Directory.GetFiles(LocalGamesService.Folder, LocalGamesService.PlayerFileName + ".corrupt-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // The log line must name both the damaged file and the copy, so that someone reading it
        // can find the old content.
        Assert.Contains(aside, line);
        // With no source left, the id must differ from the old one and the log must say so. The
        // checks after this block apply only to a recovered player.
        if (recoveredFrom == null)
        {
            Assert.NotEqual(id, again.PlayerID);
            Assert.Contains("a new player is made", line);
            return;
        }
        Assert.Equal(id, again.PlayerID);
        Assert.Contains("recovered from " + recoveredFrom, line);
        // The recovered player signs in to the backend as the same user, so its backup is found again.
        if (user != null)
        {
            var task = PlatformServices.Backend.Auth.SignInWithGamesServiceAsync(again.GetServerCredential());
            Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(user, task.Result.UserId);
        }
        // The file is whole again: the next start reads it without a word.
        Assert.Equal(id, SignedIn().PlayerID);
        // The count is still one after a further start, which shows that the repaired file was
        // written back and not just held in memory.
        Assert.Single(Errors);
    }
}
