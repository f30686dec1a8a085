using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>Outcome of the backend's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The hosted backend: its start-up check, its authentication and its realtime JSON database.</summary>
public partial interface IBackend
{
    /// <summary>Checks (and where it can, fixes) what the backend needs on this device.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    IBackendAuth Auth { get; }

    IRealtimeDatabase Database { get; }
}

/// <summary>A signed-in backend user: the id, and the e-mail, display name and photo address the account carries.</summary>
public sealed class BackendUser
{
    public BackendUser(string userId, string email = null, string displayName = null, Uri photoUrl = null)
    {
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        PhotoUrl = photoUrl;
    }

    public string UserId { get; }
    public string Email { get; }
    public string DisplayName { get; }

    /// <summary>Where the account's picture is; none when it has no picture.</summary>
    public Uri PhotoUrl { get; }
}

public interface IBackendAuth
{
    /// <summary>The signed-in user, or null.</summary>
    BackendUser CurrentUser { get; }

    /// <summary>Signs in with a credential of the games service; faults when the credential is refused.</summary>
    Task<BackendUser> SignInWithGamesServiceAsync(string credential);

    void SignOut();
}

/// <summary>A realtime JSON database: a tree of values reached by child paths.</summary>
public interface IRealtimeDatabase
{
    DatabaseReference RootReference { get; }
}

/// <summary>The storage behind <see cref="DatabaseReference"/>: whole subtrees written and read as JSON.</summary>
public interface IRealtimeStorage
{
    /// <summary>Replaces the subtree at the path with the JSON value (null removes it).</summary>
    Task WriteAsync(string path, JToken value);

    /// <summary>The subtree at the path, or null when nothing is stored there.</summary>
    Task<JToken> ReadAsync(string path);

    /// <summary>
    /// Copies the subtree at the path, as it is stored, into a side table of kept-aside records (with the
    /// time it was kept), so that a record the game could not read survives being replaced.
    /// </summary>
    Task KeepAsideAsync(string path);
}

/// <summary>A place in the realtime database, named by its path from the root.</summary>
public sealed class DatabaseReference
{
    private static readonly char[] s_forbidden = { '.', '$', '#', '[', ']' };
    private readonly IRealtimeStorage m_storage;

    public DatabaseReference(IRealtimeStorage storage, string path)
    {
        m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
        Path = path ?? "";
    }

    /// <summary>The path from the root, segments joined by "/"; empty at the root.</summary>
    public string Path { get; }

    /// <summary>The last segment of the path, or null at the root.</summary>
    public string Key => Path.Length == 0 ? null : Path.Substring(Path.LastIndexOf('/') + 1);

    /// <summary>A reference below this one; <paramref name="path"/> may hold several segments joined by "/".</summary>
    public DatabaseReference Child(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) throw new ArgumentException("A child path needs at least one segment.", nameof(path));
        foreach (var s in segments) CheckSegment(s);
        var joined = string.Join("/", segments);
        return new DatabaseReference(m_storage, Path.Length == 0 ? joined : Path + "/" + joined);
    }

    private static void CheckSegment(string segment)
    {
        if (segment.IndexOfAny(s_forbidden) >= 0)
            throw new ArgumentException($"'{segment}' cannot be a database key: it holds one of . $ # [ ]");
        foreach (var c in segment)
        {
            if (char.IsControl(c)) throw new ArgumentException("A database key cannot hold control characters.");
        }
        if (Encoding.UTF8.GetByteCount(segment) > 768) throw new ArgumentException("A database key is longer than 768 bytes.");
    }

    /// <summary>Writes a value here (text, number, bool, a dictionary of values, or null to remove).</summary>
    public Task SetValueAsync(object value) => m_storage.WriteAsync(Path, value == null ? null : JToken.FromObject(value));

    /// <summary>Writes a JSON text here as a tree.</summary>
    public Task SetRawJsonValueAsync(string json) => m_storage.WriteAsync(Path, json == null ? null : JToken.Parse(json));

    /// <summary>Keeps a copy of what is stored here in the side table of kept-aside records.</summary>
    public Task KeepAsideAsync() => m_storage.KeepAsideAsync(Path);

    /// <summary>Reads the value here once.</summary>
    public async Task<DataSnapshot> GetValueAsync()
    {
        var token = await m_storage.ReadAsync(Path).ConfigureAwait(false);
        return new DataSnapshot(Key, token);
    }
}

/// <summary>What a read found: whether anything is stored, and the value as plain objects.</summary>
public sealed class DataSnapshot
{
    private readonly JToken m_token;

    public DataSnapshot(string key, JToken token)
    {
        Key = key;
        m_token = token;
    }

    public string Key { get; }

    public bool Exists => m_token != null && m_token.Type != JTokenType.Null;

    /// <summary>A text, a long, a double, a bool, a dictionary of child values, or null.</summary>
    public object Value => ToPlain(m_token);

    public string GetRawJsonValue() => Exists ? m_token.ToString(Formatting.None) : null;

    private static object ToPlain(JToken token) => token switch
    {
        null => null,
        JObject o => o.Properties().ToDictionary(p => p.Name, p => ToPlain(p.Value)),
        JArray a => a.Select(ToPlain).ToList(),
        JValue v => v.Value,
        _ => null,
    };
}

/// <summary>The backend failed a request (the stand-in reports its failure switch this way too).</summary>
public class BackendException : Exception
{
    public BackendException(string message) : base(message) { }
}

/// <summary>
/// The backend on the desktop. Authentication accepts credentials of the local games service only; the
/// realtime database lives in "backend/realtime.db" (SQLite) in the data folder, one row per stored
/// leaf, so every write is one transaction and survives a crash. Requests run one after another off the
/// main thread.
/// </summary>
public sealed partial class LocalBackend : IBackend, IBackendAuth, IRealtimeDatabase, IRealtimeStorage, IDisposable
{
    public const string FolderName = "backend";
    public const string DatabaseFileName = "realtime.db";

    private readonly object m_lock = new();
    private readonly string m_dbPath;
    private Task m_tail = Task.CompletedTask;
    private BackendUser m_user;
    private bool m_schemaReady;

    /// <summary>The domain of the stand-in's user addresses (reserved: it never resolves).</summary>
    public const string StandInDomain = "players.nightcourier.invalid";

    public LocalBackend() : this(Path.Combine(Application.persistentDataPath, FolderName, DatabaseFileName)) { }

    public LocalBackend(string databasePath)
    {
        m_dbPath = databasePath;
        RootReference = new DatabaseReference(this, "");
    }

    /// <summary>Normal, Fail (every task faults) or Silent (tasks never complete).</summary>
    public StandInMode Mode { get; set; }

    public string DatabasePath => m_dbPath;

    public IBackendAuth Auth => this;
    public IRealtimeDatabase Database => this;
    public DatabaseReference RootReference { get; }

    // ---- start-up ----

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Run(() => DependencyStatus.Available);

    // ---- authentication ----

    public BackendUser CurrentUser
    {
        get { lock (m_lock) return m_user; }
    }

    public Task<BackendUser> SignInWithGamesServiceAsync(string credential) => Run(() =>
    {
        var playerId = LocalGamesService.PlayerIdOfCredential(credential);
        if (playerId == null) throw new BackendException("The games-service credential was refused.");
        // A stable id per player that does not give the games-service id away.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("night-courier-user:" + playerId));
        string id = Convert.ToHexString(hash, 0, 14).ToLowerInvariant();
        // The account of the stand-in: the games-service player's name, and an address and a picture address on
        // a domain that can never resolve.
        var user = new BackendUser(id, id + "@" + StandInDomain, LocalGamesService.StoredPlayerName(playerId),
            new Uri("https://" + StandInDomain + "/players/" + id + ".png"));
        // The account link, as a hosted backend keeps it: which games-service player this user signs in as.
        using (var connection = Open())
        {
            Execute(connection, null, "INSERT INTO linked_players (player_id, user_id, signed_in_at) VALUES ($p, $u, $t) "
                + "ON CONFLICT(player_id) DO UPDATE SET user_id = $u, signed_in_at = $t",
                ("$p", playerId), ("$u", user.UserId), ("$t", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture)));
        }
        lock (m_lock) m_user = user;
        return user;
    });

    /// <summary>
    /// The games-service player who signed in to the backend last on this device, or null when none did (or the
    /// record cannot be read). The games service asks for it when its own record of the player is lost.
    /// </summary>
    public string LastLinkedPlayerId()
    {
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT player_id FROM linked_players ORDER BY signed_in_at DESC LIMIT 1";
            return command.ExecuteScalar() as string;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            DeviceLog.Error($"Backend: the record of linked players in '{m_dbPath}' could not be read ({e.Message})");
            return null;
        }
    }

    public void SignOut()
    {
        lock (m_lock) m_user = null;
    }

    // ---- database ----

    public Task WriteAsync(string path, JToken value) => Run(() =>
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // The old subtree goes, and so does any leaf above it (a leaf cannot have children).
        if (path.Length == 0) Execute(connection, tx, "DELETE FROM nodes", null);
        else
        {
            Execute(connection, tx, "DELETE FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)",
                ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));
            for (int i = path.IndexOf('/'); i > 0; i = path.IndexOf('/', i + 1))
                Execute(connection, tx, "DELETE FROM nodes WHERE path = $p", ("$p", path.Substring(0, i)));
        }
        foreach (var (leafPath, leaf) in Leaves(path, value))
            Execute(connection, tx, "INSERT INTO nodes (path, value) VALUES ($p, $v)", ("$p", leafPath), ("$v", leaf));
        tx.Commit();
        return true;
    });

    public Task<JToken> ReadAsync(string path) => Run(() =>
    {
        using var connection = Open();
        using (var exact = connection.CreateCommand())
        {
            exact.CommandText = "SELECT value FROM nodes WHERE path = $p";
            exact.Parameters.AddWithValue("$p", path);
            if (exact.ExecuteScalar() is string leaf) return ReadLeaf(connection, path, leaf);
        }
        using var below = connection.CreateCommand();
        var prefix = path.Length == 0 ? "" : path + "/";
        if (path.Length == 0) below.CommandText = "SELECT path, value FROM nodes ORDER BY path";
        else
        {
            below.CommandText = "SELECT path, value FROM nodes WHERE path >= $lo AND path < $hi ORDER BY path";
            below.Parameters.AddWithValue("$lo", prefix);
            below.Parameters.AddWithValue("$hi", path + "0");
        }
        var rows = new List<(string Path, string Value)>();
        using (var reader = below.ExecuteReader())
        {
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        JObject tree = null;
        foreach (var (leafPath, text) in rows)
        {
            var leaf = ReadLeaf(connection, leafPath, text);
            if (leaf == null) continue;
            tree ??= new JObject();
            var parts = leafPath.Substring(prefix.Length).Split('/');
            var node = tree;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JObject child) node[parts[i]] = child = new JObject();
                node = child;
            }
            node[parts[^1]] = leaf;
        }
        return (JToken)tree;
    });

    /// <summary>
    /// A stored leaf as JSON. One that is not JSON (the file was edited or damaged) is copied to the side table
    /// of kept-aside records with one line naming the file and the path, and removed, so the record at that path
    /// starts afresh instead of failing every later read and every save that reads first. Null then.
    /// </summary>
    private JToken ReadLeaf(SqliteConnection connection, string path, string text)
    {
        try { return ParseLeaf(text); }
        catch (JsonException e)
        {
            using var tx = connection.BeginTransaction();
            Execute(connection, tx, "INSERT INTO kept_aside (path, value, kept_at) VALUES ($p, $v, $t)",
                ("$p", path), ("$v", text), ("$t", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture)));
            Execute(connection, tx, "DELETE FROM nodes WHERE path = $p", ("$p", path));
            tx.Commit();
            DeviceLog.Error($"Backend: the value at '{path}' in '{m_dbPath}' is not JSON ({e.Message.Split('\n')[0]}); it was kept aside and the record starts afresh");
            return null;
        }
    }

    public Task KeepAsideAsync(string path) => Run(() =>
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var keptAt = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        Execute(connection, tx, "INSERT INTO kept_aside (path, value, kept_at) SELECT path, value, $t FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)",
            ("$t", keptAt), ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));
        tx.Commit();
        return true;
    });

    /// <summary>The copies kept aside under a path: (path, stored JSON, UTC time kept), oldest first (tests and support).</summary>
    public IReadOnlyList<(string Path, string Value, string KeptAt)> KeptAside(string path)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value, kept_at FROM kept_aside WHERE path = $p OR (path >= $lo AND path < $hi) ORDER BY id";
        command.Parameters.AddWithValue("$p", path);
        command.Parameters.AddWithValue("$lo", path + "/");
        command.Parameters.AddWithValue("$hi", path + "0");
        var list = new List<(string, string, string)>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return list;
    }

    private static JToken ParseLeaf(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var token = JToken.Load(reader);
        if (reader.Read()) throw new JsonReaderException("text follows the value");
        return token;
    }

    private static IEnumerable<(string, string)> Leaves(string path, JToken value)
    {
        switch (value)
        {
            case null:
                yield break;
            case JObject o:
                foreach (var p in o.Properties())
                {
                    if (p.Name.Length == 0 || p.Name.IndexOfAny(new[] { '/', '.', '$', '#', '[', ']' }) >= 0)
                        throw new ArgumentException($"'{p.Name}' cannot be a database key.");
                    foreach (var leaf in Leaves(path.Length == 0 ? p.Name : path + "/" + p.Name, p.Value)) yield return leaf;
                }
                yield break;
            case JArray a:
                for (int i = 0; i < a.Count; i++)
                    foreach (var leaf in Leaves(path.Length == 0 ? i.ToString() : path + "/" + i, a[i])) yield return leaf;
                yield break;
            default:
                if (value.Type == JTokenType.Null) yield break;
                if (path.Length == 0) throw new ArgumentException("The database root can only hold children.");
                yield return (path, value.ToString(Formatting.None));
                yield break;
        }
    }

    private SqliteConnection Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(m_dbPath)!);
        if (m_schemaReady) return Connect();
        try
        {
            return OpenWithSchema();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            // 26: not a database, 11: damaged. The file may still hold the player's backups: it is kept
            // beside the new one, never written over.
            SqliteConnection.ClearAllPools();
            string aside = AtomicFile.MoveAside(m_dbPath, DateTime.Now);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(m_dbPath + suffix)) File.Move(m_dbPath + suffix, aside + suffix);
            }
            DeviceLog.Error($"Backend: the database '{m_dbPath}' cannot be opened ({e.Message}); kept as '{aside}', a new one is made");
            return OpenWithSchema();
        }
    }

    private SqliteConnection OpenWithSchema()
    {
        var connection = Connect();
        try
        {
            KeepAsideTableOfAnotherShape(connection, "nodes", "path", "value");
            KeepAsideTableOfAnotherShape(connection, "kept_aside", "id", "path", "value", "kept_at");
            KeepAsideTableOfAnotherShape(connection, "linked_players", "player_id", "user_id", "signed_in_at");
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)", null);
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS kept_aside (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL, value TEXT NOT NULL, kept_at TEXT NOT NULL)", null);
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS linked_players (player_id TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL, signed_in_at TEXT NOT NULL)", null);
            // A damaged file may open and even take the statements above: only a read of it tells.
            Execute(connection, null, "SELECT count(*) FROM nodes", null);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        m_schemaReady = true;
        return connection;
    }

    /// <summary>
    /// A table of ours whose columns are not the ones this store writes (made by another program, or by hand)
    /// would fail every statement. It is renamed out of the way whole, rows and all, with one line naming the
    /// file and the table, and the caller makes a fresh one.
    /// </summary>
    private void KeepAsideTableOfAnotherShape(SqliteConnection connection, string table, params string[] columns)
    {
        var found = new List<string>();
        using (var info = connection.CreateCommand())
        {
            // The table name is one of ours, never outside input.
            info.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid";
            info.Parameters.AddWithValue("$t", table);
            using var reader = info.ExecuteReader();
            while (reader.Read()) found.Add(reader.GetString(0));
        }
        if (found.Count == 0 || found.SequenceEqual(columns, StringComparer.OrdinalIgnoreCase)) return;
        string stamp = table + "_kept_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stamp;
        for (int i = 1; NameInUse(connection, aside); i++) aside = stamp + "_" + i;
        Execute(connection, null, $"ALTER TABLE \"{table}\" RENAME TO \"{aside}\"", null);
        DeviceLog.Error($"Backend: the table '{table}' in '{m_dbPath}' has the columns ({string.Join(", ", found)}), not ({string.Join(", ", columns)}); "
            + $"it was kept as '{aside}' and a new one is made");
    }

    private static bool NameInUse(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = $n";
        command.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private SqliteConnection Connect()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = m_dbPath, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction tx, string sql, params (string name, object value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        if (parameters != null)
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    // ---- requests ----

    /// <summary>Runs the work after every earlier request, off the main thread (at once in a repeatable run), unless the switch says otherwise.</summary>
    private Task<T> Run<T>(Func<T> work)
    {
        switch (Mode)
        {
            case StandInMode.Fail:
                return Task.FromException<T>(new BackendException("The backend is not reachable."));
            case StandInMode.Silent:
                return new TaskCompletionSource<T>().Task;
        }
        lock (m_lock)
        {
            // A repeatable run answers at once, on the asking thread: when an answer lands must not depend on the
            // machine's load. Earlier requests still come first.
            if (Engine.Repeatable && m_tail.IsCompleted)
            {
                try { return Task.FromResult(work()); }
                catch (Exception e) { return Task.FromException<T>(e); }
            }
            var task = m_tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            m_tail = task;
            return task;
        }
    }

    public void Dispose()
    {
        Task tail;
        lock (m_lock) tail = m_tail;
        try { tail.Wait(TimeSpan.FromSeconds(5)); } catch { /* its caller saw the failure */ }
    }
}
