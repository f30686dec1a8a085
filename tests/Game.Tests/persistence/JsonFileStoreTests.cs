/*
 * Checks the encrypted JSON save file: its cipher, its behaviour when a write fails, and the rule
 * that an unreadable file is set aside and not overwritten. Derive, Decrypt and Encrypt repeat the
 * cipher independently of the store, so tests can open what it wrote and plant files it did not
 * write. StartStore registers a single Money value, and changing it is what gives Save something
 * to write.
 */
using System.Security.Cryptography;
using System.Text;
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class JsonFileStoreTests : StoreTestBase
{
    // The file's cipher, written here from its stated parameters alone.
    private static (byte[] Key, byte[] IV) Derive()
    {
        // A single derivation yields 48 bytes, the first 32 for the key and the last 16 for the
        // IV. Both are therefore the same for each file, and changing any parameter here or in the
        // store alone makes the two sides unable to read each other.
        var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("QuillMarten"), Encoding.ASCII.GetBytes("Rubo Talwinch"), 1000, HashAlgorithmName.SHA1, 48);
        return (bytes[..32], bytes[32..]);
    }

    private static string Decrypt(string base64)
    {
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Key = key;
        // The text inside is UTF-16 little-endian, not UTF-8; decoding it otherwise would give no
        // valid JSON.
        return Encoding.Unicode.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), iv, PaddingMode.PKCS7));
    }

    private static string Encrypt(string text)
    {
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The save folder is not created here, so a test that plants a file has to create it first.
    /// </summary>
    private (LocationJsonFile Store, SD_Int Money) StartStore()
    {
        var store = LocationJsonFile.Instance;
        var money = new SD_Int("Money", 0, new SaveObjSettings(store));
        Engine.Step();
        return (store, money);
    }

    [Fact]
    public void The_file_decrypts_with_the_stated_cipher_and_a_file_made_that_way_reads_back()
    {
        var (store, money) = StartStore();
        money.Value = 250;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        var record = SaveDataSourceBackup.FromJson(Decrypt(File.ReadAllText(LocationJsonFile.FilePath)));
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.JsonFile, record.Placement);
        Assert.Equal("250", record.Fields["Money"]);
        Assert.EndsWith(Path.Combine("Saves", "JsonSave_3.json"), LocationJsonFile.FilePath);

        // Cars has no registered value in this test, yet it must come back as well: Load returns
        // the record as stored and does not filter it by the values the store knows.
        var made = new SaveDataSourceBackup(3, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), SaveDataSourceBackup.BackupPlacement.JsonFile,
            new Dictionary<string, string> { ["Money"] = "99", ["Cars"] = "[\"Rook & Pawn\"]" });
        File.WriteAllText(LocationJsonFile.FilePath, Encrypt(made.ToString()));
        var (state, loaded, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal(made.ToString(), loaded.ToString());
    }

    [Fact]
    public void A_failing_write_keeps_the_old_file_and_the_changes()
    {
        var (store, money) = StartStore();
        money.Value = 1;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        var before = File.ReadAllText(LocationJsonFile.FilePath);
        var writer = AtomicFile.Writer;
        // Writes half of the bytes and then throws, which leaves a torn file wherever the stream
        // points.
        AtomicFile.Writer = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("disk full");
        };
        try
        {
            money.Value = 2;
            Assert.Equal(PromiseState.Rejected, store.Save().CurState);
        }
        finally { AtomicFile.Writer = writer; }
        // The torn bytes must not have reached the real file, so a new save has to be written
        // elsewhere before it takes the old one's place.
        Assert.Equal(before, File.ReadAllText(LocationJsonFile.FilePath));
        // One file in the folder means that the half-written one was removed too.
        Assert.Single(Directory.GetFiles(LocationJsonFile.Folder));
        Assert.True(store.DirtyExist);
        // No value changes before this retry; it has something to write only because the failed
        // save left Money dirty.
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        Assert.Equal("2", SaveDataSourceBackup.FromJson(Decrypt(File.ReadAllText(LocationJsonFile.FilePath))).Fields["Money"]);
    }

    [Fact]
    public void An_unreadable_file_is_a_logged_error_and_stays_untouched()
    {
        var (store, _) = StartStore();
        Directory.CreateDirectory(LocationJsonFile.Folder);
        // The exclamation mark is no base64 character, so reading fails before any decryption.
        File.WriteAllText(LocationJsonFile.FilePath, "not base64 at all!");
        var (state, _, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal(1, Count(LogType.Error, "JsonFile Load Error"));
        Assert.Equal("not base64 at all!", File.ReadAllText(LocationJsonFile.FilePath));
    }

    // What lies on disk before a save: nothing that could be read must be lost by the write.
    public static TheoryData<string, Func<string>, bool> FilesBeforeASave => new()
    {
        { "garbage", () => "not base64 at all!", true },
        { "another cipher", () => Convert.ToBase64String(Aes.Create().EncryptCbc(Encoding.Unicode.GetBytes("{}"), new byte[16], PaddingMode.PKCS7)), true },
        { "not a record", () => Encrypt("[1, 2, 3]"), true },
        { "a good record", () => Encrypt(new SaveDataSourceBackup(3, DateTime.UtcNow, SaveDataSourceBackup.BackupPlacement.JsonFile,
            new Dictionary<string, string> { ["Money"] = "5" }).ToString()), false },
    };

    /// <summary>
    /// The unreadable cases fail at different depths: garbage is not base64, another cipher does
    /// not decrypt to a record, and the array decrypts properly but has the wrong shape. The
    /// readable record is the counter-case, where the save simply replaces the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesBeforeASave))]
    public void A_save_keeps_an_unreadable_file_aside_instead_of_writing_over_it(string _, Func<string> existing, bool keptAside)
    {
        var (store, money) = StartStore();
        Directory.CreateDirectory(LocationJsonFile.Folder);
        // Called once and kept, because the other-cipher case creates a new random key on each
        // call and a second result would not match the file.
        var old = existing();
        File.WriteAllText(LocationJsonFile.FilePath, old);
        Settle(store.Load());

        money.Value = 42;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);

        Assert.Equal("42", SaveDataSourceBackup.FromJson(Decrypt(File.ReadAllText(LocationJsonFile.FilePath))).Fields["Money"]);
        // The file set aside keeps its full name and gains a suffix after corrupt-, which is
        // matched by a wildcard.
        var aside = Directory.GetFiles(LocationJsonFile.Folder, "JsonSave_3.json.corrupt-*");
        if (keptAside)
        {
            // Assert.Single returns the one match, so this checks both that there is exactly one
            // kept file and that its content is unchanged.
            Assert.Equal(old, File.ReadAllText(Assert.Single(aside)));
            Assert.Equal(1, Count(LogType.Error, "JsonFile Save: the unreadable save file was kept as "));
        }
        else Assert.Empty(aside);

        // Once the file is one this run wrote, later saves simply replace it.
        money.Value = 43;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        // The number of kept files stays as it was, 1 or 0, because the second save finds a
        // readable file.
        Assert.Equal(aside.Length, Directory.GetFiles(LocationJsonFile.Folder, "JsonSave_3.json.corrupt-*").Length);
    }

    /// <summary>
    /// Here Load is not called, so the save cannot rely on an earlier failed load and has to
    /// examine the existing file itself.
    /// </summary>
    [Fact]
    public void An_unreadable_file_found_without_a_load_is_kept_aside_too()
    {
        var (store, money) = StartStore();
        Directory.CreateDirectory(LocationJsonFile.Folder);
        File.WriteAllText(LocationJsonFile.FilePath, "still not base64");
        money.Value = 1;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        Assert.Equal("still not base64", File.ReadAllText(Assert.Single(Directory.GetFiles(LocationJsonFile.Folder, "JsonSave_3.json.corrupt-*"))));
    }
}
