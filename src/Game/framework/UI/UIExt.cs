using System.Collections;
using System.Globalization;

namespace Korvel;

/// <summary>
/// UI routines shared by the screens: waits, fades of images and canvas groups, a counting number, the
/// projection of a world point into canvas units and the lookup of the switched-on toggle of a group. The fades
/// and the counter are routines the caller runs itself (on its own object or as a promise).
/// </summary>
public static class UIExt
{
    /// <summary>A wait of <paramref name="delay"/> seconds of real or game time.</summary>
    public static object Delay(bool isRealTime, float delay)
        => isRealTime ? new WaitForSecondsRealtime(delay) : new WaitForSeconds(delay);

    private static double Now(bool realTime) => realTime ? Time.realtimeSinceStartupAsDouble : Time.timeAsDouble;

    public static IEnumerator Fade(Image i, float targetAlpha, float duration = 3f, float delay = 0f, bool realTime = true)
    {
        var c = i.color;
        c.a = targetAlpha;
        return Fade(i, c, duration, delay, realTime);
    }

    public static IEnumerator Fade(Image i, Color target, float duration = 3f, float delay = 0f, bool realTime = true)
    {
        yield return Delay(realTime, delay);
        double end = Now(realTime) + duration;
        var start = i.color;
        while (true)
        {
            double now = Now(realTime);
            if (now >= end)
            {
                i.color = target;
                yield break;
            }
            i.color = Color.Lerp(start, target, (float)(1.0 - (end - now) / duration));
            yield return null;
        }
    }

    public static IEnumerator Fade(CanvasGroup i, float targetAlpha, float duration = 3f, float delay = 0f, bool realTime = true)
    {
        yield return Delay(realTime, delay);
        double end = Now(realTime) + duration;
        float start = i.alpha;
        while (true)
        {
            double now = Now(realTime);
            if (now >= end)
            {
                i.alpha = targetAlpha;
                yield break;
            }
            i.alpha = Mathf.Lerp(start, targetAlpha, (float)(1.0 - (end - now) / duration));
            yield return null;
        }
    }

    /// <summary>
    /// Counts the text from <paramref name="start"/> to <paramref name="target"/>: every <paramref name="stepDuration"/>
    /// seconds the linearly interpolated whole value, and the target at the end. <paramref name="everyStep"/> gets each
    /// step's value, and once more at the end the value of the last step (0 when none ran).
    /// </summary>
    public static IEnumerator Counter(Text t, int start, int target, float duration = 3f, float stepDuration = 0.1f,
        float delay = 0f, bool realTime = true, Action<int> everyStep = null, Func<int, string> setFormat = null)
    {
        yield return Delay(realTime, delay);
        double now = Now(realTime);
        double end = now + duration, begin = now;
        int last = 0;
        setFormat ??= v => v.ToString(CultureInfo.CurrentCulture);
        t.text = setFormat(start);
        while (Now(realTime) < end)
        {
            float f = Mathf.Clamp01((float)((Now(realTime) - begin) / duration));
            int value = (int)(start + (target - start) * f);
            last = value;
            t.text = setFormat(value);
            everyStep?.Invoke(value);
            yield return Delay(realTime, stepDuration);
        }
        t.text = setFormat(target);
        everyStep?.Invoke(last);
    }

    /// <summary>
    /// The world point in canvas units relative to the centre of a canvas of size <paramref name="canvasScaler"/>,
    /// minus half the follower's size. Canvas units run with y up; points behind or very near the camera are
    /// projected as if they lay 1 unit in front of it.
    /// </summary>
    public static Vector2 GetAnchoredPosition(Camera viewingCamera, Vector3 followPosition, Vector2 canvasScaler, Rect followElementRect)
    {
        var camT = viewingCamera.transform;
        var local = camT.InverseTransformPoint(followPosition);
        if (local.z < 1f) local.z = 1f;
        var vp = viewingCamera.WorldToViewportPoint(camT.TransformPoint(local));
        // The camera's viewport runs top-down; canvas units run bottom-up.
        float vx = vp.x, vy = 1f - vp.y;
        return new Vector2(canvasScaler.x * vx - followElementRect.width * 0.5f, canvasScaler.y * vy - followElementRect.height * 0.5f);
    }

    public static Vector2 GetAnchoredPosition(Camera viewingCamera, Transform followTransform, Vector2 canvasScaler, Rect followElementRect)
        => GetAnchoredPosition(viewingCamera, followTransform.position, canvasScaler, followElementRect);

    public static Vector2 GetAnchoredPosition(Camera viewingCamera, Vector3 followPosition, CanvasScaler scaler)
    {
        var size = scaler.referenceResolution;
        return GetAnchoredPosition(viewingCamera, followPosition, size, new Rect(0f, 0f, size.x, size.y));
    }

    /// <summary>The first switched-on toggle of the group with index 0, or (null, -1) when none is on.</summary>
    public static (Toggle toggle, int index) GetIsOnToggle(ToggleGroup grp)
    {
        var on = grp.GetFirstActiveToggle();
        return on != null ? (on, 0) : (null, -1);
    }
}
