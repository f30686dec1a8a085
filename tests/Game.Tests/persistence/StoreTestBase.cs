/*
 * Gives each store test its own engine world, backed by a uniquely named temporary folder, reset
 * preferences and a fixed cipher password and salt. The constructor points Application and
 * PlayerPrefs at that folder, and Dispose takes the overrides back before it deletes the folder.
 * The helpers run engine frames until a callback or promise has answered, so a test can read an
 * asynchronous result in the next statement.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.persistence;

/// <summary>A fresh engine world, an empty data folder, fresh preferences and the default cipher settings.</summary>
public abstract class StoreTestBase : FrameworkTestBase
{
    protected readonly string DataDir;

    protected StoreTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nc-stores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.SetDataPath(DataDir);
        PlayerPrefs.Reset(DataDir);
        Permission.Granted = true;
        var cipher = ScriptableObject.CreateInstance<SaveCipherSettings>();
        cipher.password = "QuillMarten";
        cipher.salt = "Rubo Talwinch";
        SaveCipherSettings.Override(cipher);
    }

    public override void Dispose()
    {
        base.Dispose();
        SaveCipherSettings.Override(null);
        PlayerPrefs.Reset(null);
        Application.SetDataPath(null);
        // Deleting is best effort: a file still held open raises one of these exceptions, which
        // must not fail a test that has passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected static LocalGamesService Games => (LocalGamesService)PlatformServices.Games;
    protected static LocalBackend Backend => (LocalBackend)PlatformServices.Backend;

    protected static void SignInGames()
    {
        bool? ok = null;
        Games.SignIn(r => ok = r);
        Assert.True(Engine.RunUntil(() => ok.HasValue, 10));
        Assert.True(ok);
    }

    /// <summary>Runs frames until the condition holds, for at most 10 seconds of wall time (backend work runs on worker threads).</summary>
    protected static void StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Engine.Step();
            // The short sleep at each 64th frame gives worker threads processor time while this
            // loop would otherwise spin.
            if (Time.frameCount % 64 == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the promise settles (bounded) and gives its state and error.</summary>
    protected static (PromiseState State, Exception Error) Settle(IPromise promise)
    {
        Exception error = null;
        bool done = false;
        // Both callbacks set done, so a rejection ends the wait too. After a timeout the error is
        // still null and the state is whatever the promise has then.
        promise.Then(() => done = true, e => { error = e; done = true; });
        StepUntil(() => done);
        return (promise.CurState, error);
    }

    protected static (PromiseState State, T Value, Exception Error) Settle<T>(IPromise<T> promise)
    {
        Exception error = null;
        T value = default;
        bool done = false;
        promise.Then(v => { value = v; done = true; }, e => { error = e; done = true; });
        StepUntil(() => done);
        return (promise.CurState, value, error);
    }
}
