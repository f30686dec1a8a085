/*
 * Checks SimpleAnimator and the calls that show, hide, disable or destroy through it, by running
 * engine time and then reading positions, flags and callback counts. Animations last one second,
 * so a 1.2 second run goes past the end and shorter runs catch the motion midway. The last test
 * covers the event raised by TriggerOnAnimatorIK.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class AnimatorTests : FrameworkTestBase
{
    /// <summary>An inactive object with an animator of one animation, activated when asked.</summary>
    private static SimpleAnimator Make(PlayAnimationOn on, TransformAnimation anim, Vector3 position, bool realTime = false, bool activate = true)
    {
        var go = new GameObject("Panel");
        // Inactive while it is set up, so an OnEnable animator finds its position, clock and
        // animation in place when activation starts it.
        go.SetActive(false);
        go.transform.position = position;
        var a = go.AddComponent<SimpleAnimator>();
        a.Seconds = 1f;
        a.RealTime = realTime;
        a.PlayOn = on;
        if (anim != null) a.TransformAnimations.Add(anim);
        if (activate) go.SetActive(true);
        return a;
    }

    /// <summary>
    /// Linear easing keeps distance proportional to time: half a second towards 10 gives about 5.
    /// </summary>
    private static TransformAnimation MoveTo(Vector3 v) => new() { Variable = AnimType.LocalPosition, TargetValue = v, EaseFunc = Ease.Linear };

    [Fact]
    public void Position_to_initial_jumps_to_the_start_and_plays_back()
    {
        var anim = new TransformAnimation { Variable = AnimType.PositionToInitial, IsOffset = true, TargetValue = new Vector3(0f, 2f, 0f) };
        var a = Make(PlayAnimationOn.OnEnable, anim, new Vector3(5f, 0f, 5f));
        // No time has run yet, so activation itself must make the jump: start (5, 0, 5) plus
        // offset (0, 2, 0).
        Assert.Equal(new Vector3(5f, 2f, 5f), a.transform.position);
        Assert.Equal(new Vector3(5f, 0f, 5f), anim.InitialValue);
        RunSeconds(1.2);
        Assert.Equal(new Vector3(5f, 0f, 5f), a.transform.position);
    }

    [Theory]
    [InlineData(false, 0f, 10f)] // scaled time, paused game: nothing moves
    [InlineData(true, 0f, 0f)]   // real time runs while paused
    [InlineData(false, 1f, 0f)]
    public void Play_follows_the_chosen_clock(bool realTime, float timeScale, float expectedY)
    {
        Time.timeScale = timeScale;
        var a = Make(PlayAnimationOn.Manuel, MoveTo(Vector3.zero), new Vector3(0f, 10f, 0f), realTime);
        int finished = 0, completed = 0;
        a.AnimationFinished = () => finished++;
        a.Play(() => completed++);
        RunSeconds(1.2);
        Assert.Equal(expectedY, a.transform.localPosition.y, 3);
        // An expected height of 0 means the move reached its target, so both callbacks must have
        // fired once; a paused one stays at 10 and fires neither.
        Assert.Equal(expectedY == 0f ? 1 : 0, completed);
        Assert.Equal(completed, finished);
    }

    [Fact]
    public void Revert_rewinds_smoothly_and_reports_once()
    {
        var a = Make(PlayAnimationOn.Manuel, MoveTo(new Vector3(0f, 10f, 0f)), Vector3.zero);
        int rewound = 0, done = 0;
        a.AnimationRewinded = () => rewound++;
        a.Play();
        RunSeconds(0.5);
        float half = a.transform.localPosition.y;
        Assert.InRange(half, 3f, 7f);
        a.Revert(() => done++);
        RunSeconds(0.2);
        // With half near 5, the upper bound of about 4.5 proves it moved back and the lower one
        // that it did not snap to the start.
        Assert.InRange(a.transform.localPosition.y, 0.1f, half - 0.5f);
        RunSeconds(1);
        Assert.Equal(0f, a.transform.localPosition.y, 3);
        Assert.Equal((1, 1), (rewound, done));
    }

    [Theory]
    [InlineData(true)]   // an animator with something to play: hidden once the rewind ends
    [InlineData(false)]  // an animator with nothing to play still hides
    public void Hiding_with_the_animation_deactivates_the_object(bool withAnimation)
    {
        var a = Make(PlayAnimationOn.OnEnable, withAnimation ? MoveTo(new Vector3(0f, 10f, 0f)) : null, Vector3.zero);
        // Lets the opening animation end, so hiding starts from the target position.
        RunSeconds(1.2);
        a.gameObject.SetActiveWithAnim(false);
        if (withAnimation)
        {
            // The object must stay active while the rewind plays; with no animation it must
            // already be inactive, without any time passing.
            Assert.True(a.gameObject.activeSelf);
            RunSeconds(1.2);
        }
        Assert.False(a.gameObject.activeSelf);

        // Showing again rewinds first, so the object starts from the beginning, and plays.
        a.gameObject.SetActiveWithAnim(true);
        Assert.True(a.gameObject.activeSelf);
        RunSeconds(1.2);
        // Height 10 shows that the animation played again after the rewind.
        Assert.Equal(withAnimation ? 10f : 0f, a.transform.localPosition.y, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Destroying_and_disabling_with_the_animation_always_finish(bool withAnimation, bool reverse)
    {
        var a = Make(PlayAnimationOn.Manuel, withAnimation ? MoveTo(new Vector3(0f, 10f, 0f)) : null, Vector3.zero);
        // A second component on the same object, so it can be disabled while the object stays
        // active for the destroy below.
        var other = a.gameObject.AddComponent<RoutineHost>();
        other.DisableWithAnim(reverse);
        RunSeconds(1.2);
        Assert.False(other.enabled);

        a.gameObject.DestroyWithAnim(reverse);
        RunSeconds(1.2);
        // The local still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null.
        Assert.True(a == null);
    }

    [Fact]
    public void Object_without_an_animator_changes_at_once()
    {
        var go = new GameObject("Plain");
        go.SetActiveWithAnim(false);
        Assert.False(go.activeSelf);
        go.DestroyWithAnim(true);
        // A single step is enough here, as there is no animation to wait for.
        Engine.Step();
        Assert.True(go == null);
    }

    [Fact]
    public void Ik_pass_reaches_the_subscriber_only_when_there_is_one()
    {
        var ik = new GameObject("Driver").AddComponent<TriggerOnAnimatorIK>();
        // With no subscriber this call must not throw, and its layer 0 must not reach the one
        // added later.
        ik.OnAnimatorIK(0);
        var layers = new List<int>();
        ik.OnTriggered += layers.Add;
        ik.OnAnimatorIK(2);
        Assert.Equal(new[] { 2 }, layers);
    }
}
