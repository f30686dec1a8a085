using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class CloudOnceStoreTests : StoreTestBase
{
    private SD_String m_text;
    private SD_List<string> m_cars;

    /// <summary>
    /// The values are registered before the engine step that starts the store. Without that step,
    /// Save is rejected as not initialized.
    /// </summary>
    private LocationCloudOnce StartStore()
    {
        var store = LocationCloudOnce.Instance;
        var set = new SaveObjSettings(store);
        m_text = new SD_String("PM", "none", set);
        m_cars = new SD_List<string>("Cars", set, null);
        Engine.Step();
        return store;
    }

    [Fact]
    public void Record_with_quotes_and_ampersands_survives_the_cloud_string_and_a_restart()
    {
        SignInGames();
        var store = StartStore();
        // The cloud form writes quotes as ampersands, so real ampersands, here also next to
        // backslashes, must stay distinguishable when the text is read back.
        m_text.Value = "{\"paint\":\"Black & Gold\",\"n\":\"a\\\\&b\"}";
        m_cars.Add("Rook & Pawn");
        Assert.True(store.DirtyExist);
        var (state, error) = Settle(store.Save());
        Assert.True(state == PromiseState.Resolved, error?.ToString());
        Assert.False(store.DirtyExist);
        Assert.Equal(2, Games.SaveRequests);
        var cloudText = Games.GetOrCreateString("Backup", CloudConflictRule.Latest, "").Value;
        Assert.DoesNotContain("\"", cloudText);

        Engine.Reset(Clock); // a new run: fresh services and stores, same data folder
        SignInGames();
        // The values are registered afresh with their defaults, so what the record holds below can
        // only come from the cloud text.
        var again = StartStore();
        var (loadState, record, loadError) = Settle(again.Load());
        Assert.True(loadState == PromiseState.Resolved, loadError?.ToString());
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.CloudOnce, record.Placement);
        Assert.Equal("{\"paint\":\"Black & Gold\",\"n\":\"a\\\\&b\"}", record.Fields["PM"]);
        Assert.Equal("[\"Rook & Pawn\"]", record.Fields["Cars"]);
    }

    [Fact]
    public void A_record_without_ampersands_keeps_the_old_cloud_form_and_old_texts_read()
    {
        var record = new SaveDataSourceBackup(3, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), SaveDataSourceBackup.BackupPlacement.CloudOnce,
            new Dictionary<string, string> { ["Money"] = "250", ["Cars"] = "[\"Rook\"]" });
        var json = record.ToString();
        // With no ampersand in the record, the conversion is a plain swap of each quote for an
        // ampersand, and the swap back gives the same JSON.
        Assert.Equal(json.Replace("\"", "&"), LocationCloudOnce.ToCloudText(json));
        Assert.Equal(json, LocationCloudOnce.FromCloudText(json.Replace("\"", "&")));
    }

    [Fact]
    public void Nothing_changed_resolves_without_asking_and_signed_out_rejects_and_stays_dirty()
    {
        var store = StartStore();
        // The promise is already resolved when Save returns, so no Settle is needed, and the
        // service sees no request.
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        Assert.Equal(0, Games.SaveRequests);

        m_text.Value = "changed";
        var (state, error) = Settle(store.Save());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.IsType<NotSignedInException>(error);
        Assert.Equal("CloudOnce Not signed in", error.Message);
        Assert.True(store.DirtyExist);
        Assert.True(store.IsDirty(m_text));
    }

    [Theory]
    [InlineData(StandInMode.Fail, "CloudOnce save failed")]
    [InlineData(StandInMode.Silent, "CloudOnce save got no answer")]
    public void A_save_the_service_does_not_confirm_rejects_and_keeps_every_change(StandInMode mode, string message)
    {
        SignInGames();
        var store = StartStore();
        // Set after the start, so only the save itself meets the bad answer.
        Games.Mode = mode;
        m_text.Value = "changed";
        var (state, error) = Settle(store.Save());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal(message, error.Message);
        Assert.True(store.DirtyExist);
        Assert.True(store.IsDirty(m_text));
        // The save time moves only on a confirmed save, so it still has its starting value.
        Assert.Equal(DateTime.MinValue, store.LastSaveTime);

        Games.Mode = StandInMode.Normal; // the next save sends it all
        Assert.Equal(PromiseState.Resolved, Settle(store.Save()).State);
        Assert.False(store.DirtyExist);
    }

    [Theory]
    [InlineData(StandInMode.Fail, "CloudOnce load failed")]
    [InlineData(StandInMode.Silent, "CloudOnce load got no answer")]
    public void A_load_without_a_good_answer_rejects(StandInMode mode, string message)
    {
        SignInGames();
        var store = StartStore();
        Games.Mode = mode;
        var (state, _, error) = Settle(store.Load());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_second_save_waits_for_the_first_and_takes_only_its_own_answer()
    {
        SignInGames();
        var store = StartStore();
        m_text.Value = "first";
        var first = store.Save();
        m_cars.Add("late");
        var second = store.Save();   // asked while the first still waits for its answer
        // The first request went out while the service still answered normally. The second is sent
        // only after the first has its answer, so it alone meets the failure.
        Games.Mode = StandInMode.Fail; // ... and this one's request will fail

        Assert.Equal(PromiseState.Resolved, Settle(first).State);
        var (state, error) = Settle(second);
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("CloudOnce save failed", error.Message);
        // The first save's confirmation clears the text, and the second's failure leaves the list
        // dirty; neither answer is credited to the other save.
        Assert.False(store.IsDirty(m_text));
        Assert.True(store.IsDirty(m_cars)); // not confirmed: the next save sends it
    }

    [Fact]
    public void A_change_made_while_the_save_waits_stays_dirty()
    {
        SignInGames();
        var store = StartStore();
        m_text.Value = "first";
        var save = store.Save();
        // Added after Save had taken its changes, so the confirmation must not clear it, or the
        // new entry would be left out of the next save.
        m_cars.Add("late");
        Assert.Equal(PromiseState.Resolved, Settle(save).State);
        Assert.False(store.IsDirty(m_text));
        Assert.True(store.IsDirty(m_cars));
        Assert.True(store.DirtyExist);
    }

    [Fact]
    public void Save_before_the_store_started_is_rejected()
    {
        // StartStore is deliberately not used: no engine step runs before Save, so the store has
        // not started.
        var store = LocationCloudOnce.Instance;
        var value = new SD_Int("Money", 0, new SaveObjSettings(store));
        value.Value = 5;
        var (state, error) = Settle(store.Save());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("CloudOnce not initialized", error.Message);
        Assert.Equal(1, Count(LogType.Error, "CloudOnce Save: not initialized"));
    }
}
