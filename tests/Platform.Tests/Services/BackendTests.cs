/*
 * Runs the local backend's sign-in and tree database against real files, blocking on its tasks
 * with a time limit. SignedInUser goes through the games service first, because the backend
 * accepts only credentials issued there. Tests of persistence dispose one backend before opening
 * the next on the same file, and the damage tests alter the file in between. Those then check
 * three things together: the data reads as missing, the old content is kept aside unchanged, and
 * one error is logged.
 */
using Newtonsoft.Json.Linq;
using NightCourier.Tests;

namespace NightCourier.Platform.Tests.Services;

public class BackendTests : ServiceTestBase
{
    /// <summary>
    /// An upper limit that turns a hanging task into a failed assertion; a finished task is not
    /// delayed by it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Blocks until the task ends and fails if that takes too long. A faulted task makes Wait throw
    /// an AggregateException, so this suits only requests expected to succeed.
    /// </summary>
    private static T Await<T>(Task<T> task)
    {
        Assert.True(task.Wait(Wait));
        return task.Result;
    }

    /// <summary>
    /// The games service answers its sign-in through a callback in a later frame, so frames are
    /// stepped until it arrives. The credential is then exchanged for the backend's user id.
    /// </summary>
    private static string SignedInUser(LocalBackend backend)
    {
        var games = new LocalGamesService();
        bool? ok = null;
        games.SignIn(r => ok = r);
        StepUntil(() => ok.HasValue);
        return Await(backend.Auth.SignInWithGamesServiceAsync(games.GetServerCredential())).UserId;
    }

    [Fact]
    public void Record_under_the_user_id_round_trips_and_outlives_the_backend_object()
    {
        // Line breaks, both kinds of quotes and a piece of SQL must come back exactly as text and
        // leave the table intact.
        const string text = "{\n  \"Version\": 3, \"x\": \"it's a \\\"test\\\"; DROP TABLE nodes; --\" }";
        string user;
        using (var backend = new LocalBackend())
        {
            user = SignedInUser(backend);
            Assert.Equal(user, backend.Auth.CurrentUser.UserId);
            var data = backend.Database.RootReference.Child("backups").Child(user).Child("data1");
            Assert.Equal("backups/" + user + "/data1", data.Path);
            Assert.True(data.SetValueAsync(text).Wait(Wait));
        }
        using (var again = new LocalBackend())
        {
            // A new games service and a new backend must still arrive at the same user, or the
            // record stored under that id could not be found.
            Assert.Equal(user, SignedInUser(again));
            // One Child call with slashes must reach the same node as the chained calls that wrote
            // it.
            var snap = Await(again.Database.RootReference.Child("backups/" + user + "/data1").GetValueAsync());
            Assert.True(snap.Exists);
            Assert.Equal(text, snap.Value);
            Assert.False(Await(again.Database.RootReference.Child("backups").Child("someone-else").Child("data1").GetValueAsync()).Exists);
        }
    }

    // A headless run must not see an answer land a frame earlier or later with the machine's load: there every
    // request is answered before the call returns, in order, and failures still arrive as faulted tasks.
    [Fact]
    public void In_a_repeatable_run_requests_are_answered_before_the_call_returns()
    {
        Engine.Repeatable = true;
        using var backend = new LocalBackend();
        var data = backend.Database.RootReference.Child("backups/u/data1");
        var write = data.SetValueAsync("first");
        // These checks look at the tasks straight after the calls, without waiting; a wait would
        // hide an answer that came late.
        Assert.True(write.IsCompletedSuccessfully);
        var overwrite = data.SetValueAsync("second");
        var read = data.GetValueAsync();
        Assert.True(overwrite.IsCompletedSuccessfully);
        Assert.True(read.IsCompletedSuccessfully);
        // The read was asked for after the second write, so it must see that value and not the
        // first.
        Assert.Equal("second", read.Result.Value);
        var refused = backend.Auth.SignInWithGamesServiceAsync("guest");
        Assert.True(refused.IsFaulted);
        Assert.IsType<BackendException>(refused.Exception!.InnerException);
    }

    [Fact]
    public void Subtrees_replace_and_read_as_trees()
    {
        using var backend = new LocalBackend();
        var root = backend.Database.RootReference;
        Assert.True(root.Child("a/b").SetValueAsync(1).Wait(Wait));
        Assert.True(root.Child("a/c").SetValueAsync("x").Wait(Wait));
        // This key begins with "a" but does not lie below it. Matching by bare text prefix would
        // wrongly sweep it up when "a" is read, replaced or deleted.
        Assert.True(root.Child("ab").SetValueAsync(true).Wait(Wait));
        var tree = Assert.IsType<Dictionary<string, object>>(Await(root.Child("a").GetValueAsync()).Value);
        // The integer 1 was stored and comes back as a long, hence 1L.
        Assert.Equal(new Dictionary<string, object> { ["b"] = 1L, ["c"] = "x" }, tree);

        // A plain value replaces the whole subtree, so a/b and a/c vanish.
        Assert.True(root.Child("a").SetValueAsync("leaf").Wait(Wait));
        Assert.False(Await(root.Child("a/b").GetValueAsync()).Exists);
        Assert.Equal("leaf", Await(root.Child("a").GetValueAsync()).Value);
        // The reverse also holds: writing below a plain value drops that value and turns the node
        // into a tree holding only the new child.
        Assert.True(root.Child("a/d").SetValueAsync(2.5).Wait(Wait));
        Assert.Equal("{\"d\":2.5}", Await(root.Child("a").GetValueAsync()).GetRawJsonValue());
        Assert.True(Await(root.Child("ab").GetValueAsync()).Exists);

        // Setting null deletes the node, after which only the sibling "ab" is left under the root.
        Assert.True(root.Child("a").SetValueAsync(null).Wait(Wait));
        Assert.False(Await(root.Child("a").GetValueAsync()).Exists);
        Assert.Equal(JToken.Parse("{\"ab\":true}").ToString(), JToken.Parse(Await(root.GetValueAsync()).GetRawJsonValue()).ToString());
    }

    /// <summary>
    /// The cases cover reserved characters, a control character, and a path of slashes alone that
    /// holds no key. Child itself throws, before any request is made.
    /// </summary>
    [Theory]
    [InlineData("a.b")]
    [InlineData("x$")]
    [InlineData("#1")]
    [InlineData("[0]")]
    [InlineData("tab\there")]
    [InlineData("///")]
    public void Keys_the_database_cannot_hold_are_refused(string path)
    {
        using var backend = new LocalBackend();
        Assert.Throws<ArgumentException>(() => backend.Database.RootReference.Child(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("guest")]
    [InlineData("local-games:not-a-player")]
    public void Credentials_not_issued_by_the_games_service_are_refused(string credential)
    {
        using var backend = new LocalBackend();
        var task = backend.Auth.SignInWithGamesServiceAsync(credential);
        // A refusal arrives through the task and not as an exception from the call. Wait wraps it
        // in an AggregateException, so the real type is checked on the inner exception.
        Assert.Throws<AggregateException>(() => task.Wait(Wait));
        Assert.IsType<BackendException>(task.Exception!.InnerException);
        Assert.Null(backend.Auth.CurrentUser);
    }

    [Fact]
    public void Failure_switch_faults_every_task_and_silence_never_completes()
    {
        using var backend = new LocalBackend { Mode = StandInMode.Fail };
        var data = backend.Database.RootReference.Child("backups/u/data1");
        // There is no wait here: in Fail mode the returned task must already be faulted.
        Assert.True(data.SetValueAsync("x").IsFaulted);
        Assert.True(data.GetValueAsync().IsFaulted);
        Assert.True(backend.CheckAndFixDependenciesAsync().IsFaulted);

        backend.Mode = StandInMode.Silent;
        var write = data.SetValueAsync("x");
        var read = data.GetValueAsync();
        // The short wait gives a wrongly started write a chance to finish. By the time the read is
        // checked it has had that time as well.
        Assert.False(write.Wait(50));
        Assert.False(read.IsCompleted);

        // The mode can be changed on a live backend, and the two unanswered requests must not
        // block later ones.
        backend.Mode = StandInMode.Normal;
        Assert.Equal(DependencyStatus.Available, Await(backend.CheckAndFixDependenciesAsync()));
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.Huge)]
    public void A_database_file_that_cannot_be_opened_is_moved_aside_and_made_anew(Damage damage)
    {
        string path;
        using (var first = new LocalBackend())
        {
            path = first.DatabasePath;
            Assert.True(first.RootReference.Child("backups/u/data1").SetValueAsync("old").Wait(Wait));
        }
        // The first backend is disposed before this point, so its file can be overwritten.
        // Truncation keeps the first 60 bytes of a real database; the other two cases hold content
        // that was never one.
        byte[] bad = damage switch
        {
            Damage.Truncated => File.ReadAllBytes(path)[..60],
            Damage.RandomBytes => DamagedInput.RandomBytes(8192),
            _ => DamagedInput.Huge(),
        };
        File.WriteAllBytes(path, bad);

        using var backend = new LocalBackend();
        Assert.False(Await(backend.RootReference.Child("backups/u/data1").GetValueAsync()).Exists);
        Assert.True(backend.RootReference.Child("backups/u/data1").SetValueAsync("new").Wait(Wait));
        Assert.Equal("new", Await(backend.RootReference.Child("backups/u/data1").GetValueAsync()).Value);
        // The damaged file is moved to a name beside the database, with the corrupt suffix added.
        // Its bytes must match what was written, so nothing is lost for a later rescue.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, LocalBackend.DatabaseFileName + ".corrupt-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Single(Errors, e => e.Contains(path) && e.Contains("cannot be opened"));
    }

    /// <summary>
    /// Changes the database without going through the backend. Pooling is off so that disposing the
    /// connection really closes the file. The statement runs exactly as given, so quotes inside
    /// values are the caller's concern.
    /// </summary>
    private static void Sql(string dbPath, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + dbPath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void A_stored_value_that_is_not_json_is_kept_aside_with_one_line_and_its_record_starts_afresh()
    {
        // Cut off in the middle, this is not valid JSON. It holds no single quote, so it can be
        // placed directly in the SQL text below.
        const string bad = "{\"Version\": 3, \"Fields\": {\"Money\": oops";
        string dbPath;
        using (var first = new LocalBackend())
        {
            dbPath = first.DatabasePath;
            Assert.True(first.RootReference.Child("backups/u/data1").SetValueAsync("good").Wait(Wait));
            Assert.True(first.RootReference.Child("backups/v/data1").SetValueAsync("other").Wait(Wait));
        }
        Sql(dbPath, "UPDATE nodes SET value = '" + bad + "' WHERE path = 'backups/u/data1'");

        using (var backend = new LocalBackend())
        {
            // A read of the tree around it gives the readable records; the bad one is taken out on the way.
            var tree = Assert.IsType<Dictionary<string, object>>(Await(backend.RootReference.Child("backups").GetValueAsync()).Value);
            // One bad record must not spoil the read of its neighbours: user v is returned and
            // user u is simply absent.
            Assert.Equal(new[] { "v" }, tree.Keys);
            Assert.False(Await(backend.RootReference.Child("backups/u/data1").GetValueAsync()).Exists);
            var line = Assert.Single(Errors);
            Assert.Contains("'backups/u/data1'", line);
            Assert.Contains(dbPath, line);
            // The unreadable text is still available under its old path, unchanged, after being
            // taken out of the tree.
            Assert.Equal(bad, Assert.Single(backend.KeptAside("backups/u/data1")).Value);
            Assert.True(backend.RootReference.Child("backups/u/data1").SetValueAsync("new").Wait(Wait));
        }
        using (var again = new LocalBackend())
        {
            Assert.Equal("new", Await(again.RootReference.Child("backups/u/data1").GetValueAsync()).Value);
            // Still one error in total: the repair was stored, so reopening the database does not
            // report the same record again.
            Assert.Single(Errors);
        }
    }

    /// <summary>
    /// The cases are a nodes table whose second column has another name, one with no second column,
    /// and a kept_aside table with only two columns.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE nodes (path TEXT PRIMARY KEY NOT NULL, val TEXT)", "nodes")]
    [InlineData("CREATE TABLE nodes (path TEXT)", "nodes")]
    [InlineData("CREATE TABLE kept_aside (path TEXT, value TEXT)", "kept_aside")]
    public void A_table_of_another_shape_is_kept_whole_under_another_name_and_a_fresh_one_is_made(string create, string table)
    {
        var dbPath = Path.Combine(DataDir, LocalBackend.FolderName, LocalBackend.DatabaseFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
        Sql(dbPath, create);
        // Only the path column is filled, as it is the one column the three layouts have in
        // common.
        Sql(dbPath, "INSERT INTO " + table + " (path) VALUES ('backups/u/data1')");

        using var backend = new LocalBackend(dbPath);
        var data = backend.RootReference.Child("backups/u/data1");
        Assert.False(Await(data.GetValueAsync()).Exists);
        Assert.True(data.SetValueAsync("new").Wait(Wait));
        Assert.Equal("new", Await(data.GetValueAsync()).Value);
        // Putting the value aside and finding it again shows that the kept_aside table works too,
        // including in the case where that was the table replaced.
        Assert.True(data.KeepAsideAsync().Wait(Wait));
        Assert.Single(backend.KeptAside("backups/u/data1"));

        var line = Assert.Single(Errors);
        Assert.Contains("'" + table + "'", line);
        Assert.Contains(dbPath, line);
        // The new table name is known only from the log line, so it is taken from there and used
        // to check that the old row survived.
        var kept = System.Text.RegularExpressions.Regex.Match(line, "kept as '([a-z_0-9]+)'").Groups[1].Value;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + dbPath + ";Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM \"" + kept + "\" WHERE path = 'backups/u/data1'";
        // SQLite returns a count as a 64-bit integer, and the comparison with the boxed result
        // needs the same type.
        Assert.Equal(1L, count.ExecuteScalar());
    }
}
