/*
 * Builds tweens from a getter and a setter that close over one component; nothing moves during the
 * call itself. Values change later, when Tween.Tick leads through MoveTo and Render to the setter,
 * and the start value is read through the getter on the first move after the delay. The methods
 * hand their lambdas to DOTween.To or DOTween.Punch and then set the target, except that the Euler
 * modes of DORotate and DOLocalRotate build a tweener directly and pass it to Register. DOKill and
 * DOComplete later find tweens by that same target.
 */
namespace NightCourier.Platform;

/// <summary>
/// Ready-made tweens of transforms, rectangles, graphics and canvas groups. Each has its component as
/// target, so it stops by itself when the object is destroyed and <c>DOTween.Kill(component)</c> finds it.
/// </summary>
public static class ShortcutExtensions
{
    // ---- transforms ----

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the whole position afresh at each step and replaces only x, so other code,
    /// or DOMoveY and DOMoveZ, can move the other axes meanwhile. The position is a struct behind a
    /// property, so the changed copy has to be written back.
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Works in the parent's space, so a parent that moves during the tween carries the object
    /// along, whereas DOMove keeps writing world positions.
    /// </summary>
    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>Turns to the Euler angles: the shortest way (<see cref="RotateMode.Fast"/>) or through the angles as given.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // EulerPlugin mixes each angle as a plain number, so whole turns survive: from 0 to 720
        // degrees the linear halfway value is 360, and the object turns twice.
        if (mode == RotateMode.FastBeyond360)
            return Register(new TweenerCore<Vector3>(() => t.eulerAngles, v => t.eulerAngles = v, endValue, duration, EulerPlugin.Instance), t);
        // Quaternion.Euler loses whole turns: an end of 360 degrees equals no rotation, and 270 is
        // reached from 0 as a quarter turn the other way. The branches tween different value
        // types, hence the common return type Tweener.
        return DOTween.To(() => t.rotation, v => t.rotation = v, Quaternion.Euler(endValue), duration).SetTarget(t);
    }

    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // This mode also suits a steady spin with incremental loops, because EulerPlugin adds the
        // loop index to the eased fraction: from 0 to 90 degrees, halfway through loop index 2,
        // gives 90 * 2.5 = 225 with linear ease.
        if (mode == RotateMode.FastBeyond360)
            return Register(new TweenerCore<Vector3>(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration, EulerPlugin.Instance), t);
        return DOTween.To(() => t.localRotation, v => t.localRotation = v, Quaternion.Euler(endValue), duration).SetTarget(t);
    }

    public static TweenerCore<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => DOTween.To(() => t.rotation, v => t.rotation = v, endValue, duration).SetTarget(t);

    public static TweenerCore<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
        => DOTween.To(() => t.localRotation, v => t.localRotation = v, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => DOTween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration)
        => t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static TweenerCore<float> DOScaleX(this Transform t, float endValue, float duration)
        => DOTween.To(() => t.localScale.x, v => { var s = t.localScale; s.x = v; t.localScale = s; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOScaleY(this Transform t, float endValue, float duration)
        => DOTween.To(() => t.localScale.y, v => { var s = t.localScale; s.y = v; t.localScale = s; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOScaleZ(this Transform t, float endValue, float duration)
        => DOTween.To(() => t.localScale.z, v => { var s = t.localScale; s.z = v; t.localScale = s; }, endValue, duration).SetTarget(t);

    /// <summary>Punches the local scale towards <paramref name="punch"/> and back to where it was.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => DOTween.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// PunchPlugin runs vibrato + 1 half-waves under a falling envelope: with 10 there are 11, and
    /// the first peak comes at 1/22 of the duration with about 95% of the punch. Elasticity 0
    /// removes the swings past the start. The value read at the start is also where it settles, so
    /// a punch begun while another is swinging takes the displaced position as its rest.
    /// </summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => DOTween.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// The punch is in degrees and is added to each Euler angle separately, not composed as a
    /// rotation.
    /// </summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => DOTween.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);

    // ---- rectangles ----

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.anchoredPosition.x, v => { var p = t.anchoredPosition; p.x = v; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.anchoredPosition.y, v => { var p = t.anchoredPosition; p.y = v; t.anchoredPosition = p; }, endValue, duration).SetTarget(t);

    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false)
        => DOTween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// PunchPlugin works on Vector3 only, so the anchored position is widened for the getter and
    /// narrowed again by the setter, which drops z.
    /// </summary>
    public static Tweener DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => DOTween.Punch(() => (Vector3)t.anchoredPosition, v => t.anchoredPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    // ---- graphics and groups ----

    public static TweenerCore<Color> DOColor(this Graphic g, Color endValue, float duration)
        => DOTween.To(() => g.color, v => g.color = v, endValue, duration).SetTarget(g);

    /// <summary>Fades the graphic's alpha (images, texts, any graphic).</summary>
    public static TweenerCore<float> DOFade(this Graphic g, float endValue, float duration)
        => DOTween.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration).SetTarget(g);

    /// <summary>
    /// The alpha setter clamps to 0..1, so an overshooting ease is cut off there. Only alpha
    /// changes: InteractableFor and BlocksRaycastsFor look at their own flags, so a group faded to
    /// 0 still blocks clicks until blocksRaycasts is turned off.
    /// </summary>
    public static TweenerCore<float> DOFade(this CanvasGroup g, float endValue, float duration)
        => DOTween.To(() => g.alpha, a => g.alpha = a, endValue, duration).SetTarget(g);

    /// <summary>
    /// Clamping the end keeps the timing right: an end of 1.5 becomes 1, reached at the end of the
    /// duration instead of part-way through.
    /// </summary>
    public static TweenerCore<float> DOFillAmount(this Image image, float endValue, float duration)
        => DOTween.To(() => image.fillAmount, v => image.fillAmount = v, Mathf.Clamp01(endValue), duration).SetTarget(image);

    /// <summary>
    /// The end value is passed on as given, in the slider's own units, not as a fraction from 0 to
    /// 1.
    /// </summary>
    public static TweenerCore<float> DOValue(this Slider slider, float endValue, float duration, bool snapping = false)
        => DOTween.To(() => slider.value, v => slider.value = v, endValue, duration).SetTarget(slider);

    // ---- kill by target ----

    public static int DOKill(this Component target, bool complete = false) => DOTween.Kill(target, complete);

    /// <summary>
    /// Completing jumps over any remaining delay to the end of the last loop and fires the
    /// callbacks; a tween with endless loops has no end, so DoComplete leaves it running.
    /// </summary>
    public static int DOComplete(this Component target) => DOTween.Complete(target);

    /// <summary>
    /// Does for a tweener made with new what the other shortcuts get from DOTween.To and SetTarget:
    /// it is handed to DOTween and tied to its component, so that DOKill and the destroyed-target
    /// check work for it too.
    /// </summary>
    private static TweenerCore<Vector3> Register(TweenerCore<Vector3> t, object target)
    {
        DOTween.Register(t);
        t.target = target;
        return t;
    }
}
