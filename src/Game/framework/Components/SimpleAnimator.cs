namespace Korvel;

public enum PlayAnimationOn
{
    Start = 0,
    OnEnable = 1,
    Manuel = 2,
}

public enum AnimType
{
    Position = 0,
    LocalPosition = 1,
    Rotation = 2,
    LocalRotation = 3,
    Scale = 4,
    LocalScale = 5,
    PositionToInitial = 6,
    LocalPositionToInitial = 7,
    RotationToInitial = 8,
    LocalRotationToInitial = 9,
}

/// <summary>One animated transform value of a <see cref="SimpleAnimator"/>.</summary>
[Serializable]
public class TransformAnimation
{
    public AnimType Variable;
    public Ease EaseFunc = Ease.OutQuad;
    public bool IsOffset;
    public Vector3 TargetValue;
    public bool SeperateAxes, SetX, SetY, SetZ;
    public Vector3 InitialValue;

    /// <summary>A paused, rewound tween of this animation, or null when the kind makes none.</summary>
    public Tweener ToTweener(Transform transform, float duration, bool realTime)
    {
        Tweener tween;
        switch (Variable)
        {
            case AnimType.Position:
                tween = transform.DOMove(Target(transform.position), duration);
                break;
            case AnimType.LocalPosition:
                tween = transform.DOLocalMove(Target(transform.localPosition), duration);
                break;
            case AnimType.Rotation:
                tween = transform.DORotate(Target(transform.eulerAngles), duration);
                break;
            case AnimType.LocalRotation:
                tween = transform.DOLocalRotate(Target(transform.localEulerAngles), duration);
                break;
            case AnimType.Scale:
                tween = transform.DOScale(IsOffset ? transform.lossyScale + TargetValue : TargetValue, duration);
                break;
            case AnimType.LocalScale:
                tween = transform.DOScale(Target(transform.localScale), duration);
                break;
            case AnimType.PositionToInitial:
                InitialValue = transform.position;
                transform.position = Target(InitialValue);
                tween = SeperateAxes ? AxisMoves(transform, duration, false, realTime) : transform.DOMove(InitialValue, duration);
                break;
            case AnimType.LocalPositionToInitial:
                InitialValue = transform.localPosition;
                transform.localPosition = Target(InitialValue);
                tween = SeperateAxes ? AxisMoves(transform, duration, true, realTime) : transform.DOLocalMove(InitialValue, duration);
                break;
            case AnimType.RotationToInitial:
                InitialValue = transform.eulerAngles;
                transform.eulerAngles = Target(InitialValue);
                tween = transform.DORotate(InitialValue, duration);
                break;
            case AnimType.LocalRotationToInitial:
                InitialValue = transform.localEulerAngles;
                transform.localEulerAngles = Target(InitialValue);
                tween = transform.DOLocalRotate(InitialValue, duration);
                break;
            default:
                return null;
        }
        return tween == null ? null : Finish(tween, EaseFunc, realTime);
    }

    private Vector3 Target(Vector3 baseValue) => IsOffset ? baseValue + TargetValue : TargetValue;

    // One single-axis move per chosen axis, X, Y, Z; the animator holds the last one. The earlier ones get the
    // same settings so that they too wait to be played instead of running on their own.
    private Tweener AxisMoves(Transform t, float duration, bool local, bool realTime)
    {
        Tweener last = null;
        if (SetX) last = Finish(local ? t.DOLocalMoveX(InitialValue.x, duration) : t.DOMoveX(InitialValue.x, duration), EaseFunc, realTime);
        if (SetY) last = Finish(local ? t.DOLocalMoveY(InitialValue.y, duration) : t.DOMoveY(InitialValue.y, duration), EaseFunc, realTime);
        if (SetZ) last = Finish(local ? t.DOLocalMoveZ(InitialValue.z, duration) : t.DOMoveZ(InitialValue.z, duration), EaseFunc, realTime);
        return last;
    }

    private static Tweener Finish(Tweener t, Ease ease, bool realTime)
    {
        t.SetEase(ease).SetAutoKill(false);
        t.Rewind(true);
        t.SetUpdate(realTime);
        return t;
    }
}

/// <summary>A sprite-colour animation. The engine draws no sprite renderers yet, so animators skip these.</summary>
[Serializable]
public class SpriteAnimation
{
    public Ease EaseFunc = Ease.OutQuad;
    public bool ToInitial;
    public Color TargetColor = new(1f, 1f, 1f, 0f);
}

/// <summary>
/// Plays a list of transform animations on its object, built into tweens once when created: on start, on every
/// enable (the default) or on demand. Completion hooks sit on the first tween; all tweens share one duration and
/// delay. An animator with nothing to play (or already at the end it is asked to reach) finishes at once, so a
/// show, hide or destroy that waits for it always happens.
/// </summary>
public class SimpleAnimator : MonoBehaviour
{
    public float Seconds;
    public float Delay;
    public bool RealTime;
    public PlayAnimationOn PlayOn = PlayAnimationOn.OnEnable;
    public List<TransformAnimation> TransformAnimations = new();
    public List<SpriteAnimation> SpriteAnimations = new();
    public Tweener[] Tweeners;
    public Action AnimationFinished;
    public Action AnimationRewinded;

    protected override void Awake() => InitTweeners();

    protected override void Start()
    {
        if (PlayOn == PlayAnimationOn.Start) Restart();
    }

    protected override void OnEnable()
    {
        if (PlayOn == PlayAnimationOn.OnEnable) Restart();
    }

    protected override void OnDestroy() => Kill();

    private void Kill()
    {
        if (Tweeners == null) return;
        foreach (var t in Tweeners) t?.Kill(false);
    }

    public void InitTweeners()
    {
        Kill();
        var list = new List<Tweener>();
        if (TransformAnimations != null)
        {
            foreach (var a in TransformAnimations)
            {
                var t = a?.ToTweener(transform, Seconds, RealTime);
                if (t == null) continue;
                t.SetDelay(Delay);
                list.Add(t);
            }
        }
        Tweeners = list.ToArray();
    }

    private Tweener First => Tweeners != null && Tweeners.Length > 0 ? Tweeners[0] : null;

    public void Play() => Play(null);

    public void Play(Action completed)
    {
        void Done()
        {
            AnimationFinished?.Invoke();
            completed?.Invoke();
        }
        var first = First;
        if (first == null || !first.IsActive() || first.IsComplete())
        {
            if (first != null) foreach (var t in Tweeners) t.Complete();
            Done();
            return;
        }
        first.OnComplete(Done);
        foreach (var t in Tweeners) t.PlayForward();
    }

    public void Revert() => RevertCore(null, true);

    public void Revert(Action completed) => RevertCore(completed, false);

    private void RevertCore(Action completed, bool resetAtStart)
    {
        void Done()
        {
            if (resetAtStart) Reset();
            AnimationRewinded?.Invoke();
            completed?.Invoke();
        }
        var first = First;
        if (first == null || !first.IsActive() || first.Elapsed() <= 0f)
        {
            if (first != null) foreach (var t in Tweeners) t.Rewind(true);
            Done();
            return;
        }
        first.OnRewind(Done);
        foreach (var t in Tweeners) t.SmoothRewind();
    }

    public void Restart()
    {
        if (Tweeners == null) return;
        foreach (var t in Tweeners) t.Restart(true, Delay);
    }

    public void Reset()
    {
        if (Tweeners == null) return;
        foreach (var t in Tweeners)
        {
            var hook = t.onRewind;
            t.onRewind = null; // a rewind asked for here is no played rewind
            t.Rewind(true);
            t.onRewind = hook;
        }
    }

    public void Complete()
    {
        if (Tweeners == null) return;
        foreach (var t in Tweeners) t.Complete();
    }
}

/// <summary>Showing, hiding, destroying and disabling through the object's animator when it has one.</summary>
public static class SimpleAnimationExtensions
{
    public static void SetActiveWithAnim(this GameObject obj, bool value)
    {
        var anim = obj.GetComponent<SimpleAnimator>();
        if (anim == null)
        {
            obj.SetActive(value);
            return;
        }
        if (value)
        {
            anim.Reset();
            obj.SetActive(true);
            anim.Play();
        }
        else
        {
            anim.Revert(() => { if (obj != null) obj.SetActive(false); });
        }
    }

    public static void DestroyWithAnim(this GameObject obj, bool reverseAnim)
    {
        var anim = obj.GetComponent<SimpleAnimator>();
        if (anim == null)
        {
            Object.Destroy(obj);
            return;
        }
        Action destroy = () => { if (obj != null) Object.Destroy(obj); };
        if (reverseAnim) anim.Revert(destroy);
        else anim.Play(destroy);
    }

    public static void DisableWithAnim(this Behaviour behaviour, bool reverseAnim)
    {
        var anim = behaviour.GetComponent<SimpleAnimator>();
        if (anim == null)
        {
            behaviour.enabled = false;
            return;
        }
        Action disable = () => { if (behaviour != null) behaviour.enabled = false; };
        if (reverseAnim) anim.Revert(disable);
        else anim.Play(disable);
    }
}

/// <summary>Forwards the inverse-kinematics pass of the object's animator (the layer index) to a subscriber.</summary>
public class TriggerOnAnimatorIK : MonoBehaviour, IAnimatorIKReceiver
{
    public Action<int> OnTriggered;

    /// <summary>Called by the animator for each layer's inverse-kinematics pass.</summary>
    public void OnAnimatorIK(int layerIndex) => OnTriggered?.Invoke(layerIndex);
}
