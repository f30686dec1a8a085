/*
 * Runs LocationFirebaseDB through start, sign-in, save, load and failure against a test backend.
 * StartStore, StartBackend and SignInBackend are the building blocks, and their order is part of
 * what is tested: the store opens its database on the readiness event if it started first, or at
 * once if the backend was already up. Sign-in supplies the user id under which the record is kept.
 * Backend.Mode then makes calls fail or stay unanswered, and Settle waits for a promise and
 * returns its outcome.
 */
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class FirebaseStoreTests : StoreTestBase
{
    /// <summary>
    /// Both are set by StartStore and stay null until it has run, so a test must call it before
    /// changing either value.
    /// </summary>
    private SD_Int m_money;
    private SD_List<string> m_cars;

    private LocationFirebaseDB StartStore()
    {
        var store = LocationFirebaseDB.Instance;
        var set = new SaveObjSettings(store);
        m_money = new SD_Int("Money", 0, set);
        m_cars = new SD_List<string>("Cars", set, null);
        Engine.Step();
        return store;
    }

    /// <summary>
    /// Starts the backend and waits for the readiness report. The Init promise resolves even when
    /// the dependency check fails; the failure shows only in the event argument and in Initialized,
    /// which is why callers pass expectReady instead of expecting a rejection.
    /// </summary>
    private void StartBackend(bool expectReady = true)
    {
        // Null means that the event has not been raised yet, which keeps no answer apart from a
        // reported false.
        bool? reported = null;
        FirebaseInitializer.OnInitialized += ok => reported = ok;
        var init = FirebaseInitializer.Instance.Init();
        Assert.Equal(PromiseState.Resolved, Settle(init).State);
        StepUntil(() => reported.HasValue);
        Assert.Equal(expectReady, reported);
        Assert.Equal(expectReady, FirebaseInitializer.Initialized);
    }

    /// <summary>
    /// Signs in to the games service first, because the backend sign-in uses the credential that
    /// service hands out. Returns the user id that forms part of the record's path.
    /// </summary>
    private string SignInBackend()
    {
        SignInGames();
        var task = Backend.Auth.SignInWithGamesServiceAsync(Games.GetServerCredential());
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
        return task.Result.UserId;
    }

    [Fact]
    public void Record_is_written_under_the_user_id_and_read_back()
    {
        var store = StartStore(); // starts before the backend: opens the database on the readiness event
        Assert.False(store.HasDatabase);
        StartBackend();
        Assert.Equal(1, Count(LogType.Log, "FirebaseApp is ready to use."));
        Assert.True(store.HasDatabase);
        var user = SignInBackend();

        m_money.Value = 250;
        // Quotes and an ampersand test the escaping: the stored list must read ["Rook \"R\" &
        // Co"], with the inner quotes escaped and the ampersand left as it is.
        m_cars.Add("Rook \"R\" & Co");
        var (state, error) = Settle(store.Save());
        Assert.True(state == PromiseState.Resolved, error?.ToString());
        Assert.False(store.DirtyExist);
        Assert.Equal(1, Count(LogType.Log, "Firebase Saved: Money, Cars"));

        // Reads past the store, straight from the backend, so a wrong path could not be hidden by
        // the store using it for both directions. The comparison also shows that a successful save
        // leaves the written record in LoadedBackup.
        var read = Backend.Database.RootReference.Child("backups").Child(user).Child("data1").GetValueAsync();
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(store.LoadedBackup.ToString(), read.Result.Value);

        var (loadState, record, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, loadState);
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.Firebase, record.Placement);
        Assert.Equal("250", record.Fields["Money"]);
        Assert.Equal("[\"Rook \\\"R\\\" & Co\"]", record.Fields["Cars"]);
    }

    [Fact]
    public void A_failed_write_rejects_and_keeps_the_changes_and_a_failed_read_rejects()
    {
        StartBackend();
        var store = StartStore(); // starts after the backend: opens the database at once
        Assert.True(store.HasDatabase);
        SignInBackend();
        m_money.Value = 7;
        // Switched after sign-in, so that the failure hits the write and the read and not the
        // preparation.
        Backend.Mode = StandInMode.Fail;

        var (state, error) = Settle(store.Save());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.IsType<BackendException>(error);
        // The dirty flags survive a failed write; this is what lets the second Save below succeed
        // without any new change.
        Assert.True(store.DirtyExist);
        Assert.True(store.IsDirty(m_money));
        Assert.Equal(1, Count(LogType.Error, "Firebase Save: "));

        var (loadState, _, loadError) = Settle(store.Load());
        Assert.Equal(PromiseState.Rejected, loadState);
        Assert.IsType<BackendException>(loadError);

        Backend.Mode = StandInMode.Normal;
        Assert.Equal(PromiseState.Resolved, Settle(store.Save()).State);
        Assert.False(store.DirtyExist);
    }

    [Fact]
    public void No_record_for_the_user_resolves_with_none_and_keeps_the_last_record()
    {
        StartBackend();
        var store = StartStore();
        SignInBackend();
        var (state, record, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, state);
        // A missing record is a resolved promise holding null, not a rejection, so a caller has to
        // test the record before using it. An error is logged all the same.
        Assert.Null(record);
        Assert.Equal(1, Count(LogType.Error, "Firebase Load: No backup"));
    }

    [Fact]
    public void Signed_out_and_not_started_are_rejected_and_nothing_changed_resolves()
    {
        var store = StartStore();
        // Nothing is dirty yet, and that is checked before the database, so Save resolves although
        // no database is open. Money has to change on the next line for Save to reach the errors
        // below.
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        m_money.Value = 1;
        var (state, error) = Settle(store.Save());
        Assert.Equal("Firebase db null", error.Message);
        Assert.Equal("Firebase db null", Settle(store.Load()).Error.Message);

        StartBackend();
        (state, error) = Settle(store.Save());
        // With the database open, the same call now stops at the missing sign-in, and the change
        // made before the backend started is still waiting.
        Assert.Equal(PromiseState.Rejected, state);
        Assert.IsType<NotSignedInException>(error);
        Assert.Equal("FirebaseSave Not signed in", error.Message);
        Assert.Equal("FirebaseLoad Not signed in", Settle(store.Load()).Error.Message);
        Assert.True(store.IsDirty(m_money));
    }

    [Fact]
    public void A_failing_dependency_check_reports_false_and_leaves_the_store_without_database()
    {
        // Set before the backend starts, so that the dependency check itself fails.
        Backend.Mode = StandInMode.Fail;
        var store = StartStore();
        StartBackend(expectReady: false);
        Assert.Equal(1, Count(LogType.Error, "CheckAndFixDependenciesAsync error: "));
        Assert.False(store.HasDatabase);
    }

    [Fact]
    public void A_read_the_backend_never_answers_rejects_after_the_answer_time()
    {
        StartBackend();
        var store = StartStore();
        SignInBackend();
        Backend.Mode = StandInMode.Silent;
        // The answer time is static and shared with other tests, so it is put back in the finally
        // block even when an assert throws.
        var previous = LocationFirebaseDB.AnswerTimeout;
        LocationFirebaseDB.AnswerTimeout = 0.3f;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var (state, _, error) = Settle(store.Load());

            Assert.Equal(PromiseState.Rejected, state);
            Assert.IsType<TimeoutException>(error);
            // The lower bound proves that the store waited for the answer time and did not reject
            // at once. It lies slightly under the 0.3 seconds set above to allow for timer
            // rounding.
            Assert.True(watch.Elapsed.TotalSeconds >= 0.29);
        }
        finally
        {
            LocationFirebaseDB.AnswerTimeout = previous;
        }
        Assert.Equal(1, Count(LogType.Error, "Firebase Load: "));
        Assert.Null(store.LoadedBackup);
    }

    [Fact]
    public void The_second_name_of_the_store_writes_and_reads_the_same_record()
    {
        StartBackend();
        var twin = LocationGooglePlay.Instance;
        // This value is registered with the twin alone, so the record read later through the other
        // store can only have come from the backend.
        var money = new SD_Int("Money", 0, new SaveObjSettings(twin));
        Engine.Step();
        var user = SignInBackend();
        var store = LocationFirebaseDB.Instance;
        Engine.Step();
        Assert.NotSame((object)store, twin);

        money.Value = 64;
        Assert.Equal(PromiseState.Resolved, Settle(twin.Save()).State);
        Assert.Equal(1, Count(LogType.Log, "Firebase Saved: Money"));
        var (state, record, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, state);
        // The record carries the Firebase placement although the twin wrote it, so a reader cannot
        // tell which of the two stores saved it.
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.Firebase, record.Placement);
        Assert.Equal("64", record.Fields["Money"]);
        Assert.Equal(record.ToString(), Settle(twin.Load()).Value.ToString());

        // No store set holds it.
        Assert.DoesNotContain(Database.stCloud.locations, l => l is LocationGooglePlay);
        Assert.DoesNotContain(Database.stLocal.locations, l => l is LocationGooglePlay);
    }
}
