using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>The steps the games-service and social-interface modules share.</summary>
internal static class SocialModuleSupport
{
    /// <summary>Seconds of unscaled time a sign-in waits for the player's picture.</summary>
    public const float PictureWaitSeconds = 3f;

    /// <summary>Waits, frame by frame on the social system's object, until the picture is there or the time is up.</summary>
    public static IPromise WaitForPicture(Func<bool> hasPicture)
    {
        return PromiseExt.RunAsPromise(Wait(hasPicture), SocialSystem.Instance, -1);
    }

    private static IEnumerator Wait(Func<bool> hasPicture)
    {
        double end = Time.realtimeSinceStartupAsDouble + PictureWaitSeconds;
        while (!hasPicture() && Time.realtimeSinceStartupAsDouble < end) yield return null;
    }

    /// <summary>The player's achievements with their descriptions, logged as they arrive.</summary>
    public static IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements(
        Action<Action<IAchievement[]>> loadAchievements, Action<Action<IAchievementDescription[]>> loadDescriptions, string platformTag)
    {
        var promise = new Promise<Dictionary<IAchievement, IAchievementDescription>>();
        try
        {
            loadAchievements(achs =>
            {
                achs ??= Array.Empty<IAchievement>();
                Debug.Log("Achievementlar Alındı " + platformTag + "(" + achs.Length + " Adet)");
                foreach (var a in achs) Debug.Log("-> " + a.id + ": " + a.percentCompleted.ToString(CultureInfo.InvariantCulture));
                loadDescriptions(descs =>
                {
                    descs ??= Array.Empty<IAchievementDescription>();
                    Debug.Log("Achievement Tanımları Alındı " + platformTag + "(" + descs.Length + " Adet)");
                    foreach (var d in descs) Debug.Log("-> " + d.id + ": " + d.title + ": " + d.unachievedDescription);
                    var map = new Dictionary<IAchievement, IAchievementDescription>();
                    foreach (var a in achs) map[a] = descs.FirstOrDefault(d => d.id == a.id);
                    promise.Resolve(map);
                });
            });
        }
        catch (Exception e)
        {
            promise.Reject(e);
        }
        return promise;
    }

    /// <summary>A score request: 0 resolves at once; any answer is logged and resolves.</summary>
    public static IPromise SetScore(double score, Action<long, Action<bool>> submit)
    {
        if (score == 0) return Promise.Resolved();
        var promise = new Promise();
        try
        {
            submit((long)score, ok =>
            {
                Debug.Log(string.Format("Score Add {0}. {1}", ok ? "Successful" : "Failed", score));
                promise.Resolve();
            });
        }
        catch (Exception e)
        {
            promise.Reject(e);
        }
        return promise;
    }

    /// <summary>An achievement request: resolved when the platform took it, else rejected.</summary>
    public static IPromise SetAchievement(string id, Action<Action<bool>> report)
    {
        var promise = new Promise();
        try
        {
            report(ok =>
            {
                if (!ok)
                {
                    promise.Reject(new Exception("Achievement Increment Failed"));
                    return;
                }
                Debug.Log(id + " achieved(GP) " + "True");
                promise.Resolve();
            });
        }
        catch (Exception e)
        {
            promise.Reject(e);
        }
        return promise;
    }
}
