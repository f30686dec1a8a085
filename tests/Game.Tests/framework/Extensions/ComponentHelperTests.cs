/*
 * Tests the extension methods on components, audio sources, colours and rectangles. The base class
 * resets the engine on a manual clock before each test, so frames pass only when a test steps or
 * runs the engine. That lets the tests look at a state before and after the end of a frame, and
 * follow a fade through an exact number of frames. The colour and rectangle tests are plain
 * arithmetic and do not advance the clock.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public sealed class Marker : MonoBehaviour
{
    public int Count;
    public string Label;
    public int Hidden { get; private set; }
}

public class ComponentHelperTests : ExtensionsEngineTest
{
    [Fact]
    public void TryGetComponentInChildren_finds_below_and_honours_inactive()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Assert.False(root.TryGetComponentInChildren<Marker>(out var none));
        Assert.Null(none);

        var marker = child.AddComponent<Marker>();
        // An inactive child is skipped by default and found only when the last argument is true,
        // as the next two assertions show.
        child.SetActive(false);
        Assert.False(root.TryGetComponentInChildren<Marker>(out _));
        Assert.True(root.transform.TryGetComponentInChildren(out Marker found, true));
        Assert.Same(marker, found);

        Assert.True(child.TryGetComponentInParent(out Marker self, true));
        Assert.Same(marker, self);
        // Called on the GameObject, the search includes that object and finds the marker; called
        // on the component, it does not report the marker itself, and the root has none.
        Assert.False(marker.TryGetComponentInParent(out Marker _, true));
    }

    [Fact]
    public void RemoveComponent_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("g");
        go.AddComponent<Marker>();
        go.RemoveComponent<Marker>();
        // Removal is only scheduled, so the component can still be found until Engine.Step
        // finishes the frame.
        Assert.NotNull(go.GetComponent<Marker>());
        Engine.Step();
        Assert.Null(go.GetComponent<Marker>());
        // Removing a component that is not there must pass without an exception.
        go.RemoveComponent<Marker>();
    }

    [Fact]
    public void CopyComponent_copies_public_fields_onto_the_destination()
    {
        var source = new GameObject("a").AddComponent<Marker>();
        source.Count = 3;
        source.Label = "x";
        var target = new GameObject("b");
        // CopyComponent adds the component to the target and returns the new one, whereas
        // CopyValues below writes into an instance that already exists.
        var copy = source.CopyComponent(target);
        Assert.Same(copy, target.GetComponent<Marker>());
        Assert.Equal((3, "x"), (copy.Count, copy.Label));

        var other = new Marker();
        other.CopyValues(source);
        Assert.Equal(3, other.Count);
    }

    [Fact]
    public void Fade_runs_on_unscaled_time_while_the_game_is_paused()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var source = host.gameObject.AddComponent<AudioSource>();
        source.volume = 1f;
        // With the scale at zero, scaled time stands still, so the volume can only move if the
        // fade reads unscaled time.
        Time.timeScale = 0f;
        var routine = host.StartCoroutine(source.Fade(0f, 2f));
        // Sixty frames are one of the two seconds, so the volume is near 0.5, with a margin for a
        // frame more or less. Seventy more make 130 frames, past the 120 that the fade needs.
        Engine.RunFrames(60);
        Assert.InRange(source.volume, 0.47f, 0.53f);
        Engine.RunFrames(70);
        Assert.Equal(0f, source.volume);
        Assert.False(routine.IsRunning);
        // The time scale is static, so it is put back to normal for code that runs afterwards.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Fade_with_no_duration_sets_the_target_at_once()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var source = host.gameObject.AddComponent<AudioSource>();
        var routine = host.StartCoroutine(source.Fade(0.25f, 0f));
        // No frame has run yet: the volume is set and the routine ends inside StartCoroutine
        // itself.
        Assert.Equal(0.25f, source.volume);
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData(AudioInterruptMode.DoNotPlayIfPlaying, new[] { "own" })]
    [InlineData(AudioInterruptMode.StopIfPlaying, new[] { "shot" })]
    [InlineData(AudioInterruptMode.PlayOverExisting, new[] { "own", "shot" })]
    public void Play_follows_the_interrupt_mode(AudioInterruptMode mode, string[] sounding)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        // Five seconds of audio keep this clip sounding when the second one is requested, which is
        // the situation the modes differ in.
        source.clip = AudioClip.Create("own", 44100 * 5, 1, 44100, false);
        source.Play();
        source.Play(AudioClip.Create("shot", 44100, 1, 44100, false), mode);
        Assert.Equal(sounding, source.Voices.Select(v => v.clip.name));
    }

    [Fact]
    public void Play_without_a_clip_names_the_argument()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        Assert.Equal("clip", Assert.Throws<ArgumentNullException>(() => source.Play(null, AudioInterruptMode.PlayOverExisting)).ParamName);
    }

    [Fact]
    public void Colour_channels_and_packing()
    {
        var red = new Color(1f, 0f, 0f, 1f).WithAlpha(0.3f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.3f), red);
        Assert.Equal(new Color32(1, 2, 3, 9), new Color32(1, 2, 3, 4).WithAlpha(9));

        var c = new Color(10 / 255f, 20 / 255f, 30 / 255f, 40 / 255f);
        // The integer is laid out as alpha, red, green, blue: 40, 10, 20 and 30 become 28, 0A, 14
        // and 1E in hexadecimal.
        Assert.Equal(0x280A141E, c.ToInt());
        Assert.Equal(c, c.ToInt().ToColor());
        // Full alpha sets the sign bit, so the packed value is negative and the literal needs an
        // unchecked cast.
        Assert.Equal(unchecked((int)0xFF010203), new Color32(1, 2, 3, 255).ToInt());
        Assert.Equal(new Color32(1, 2, 3, 255), unchecked((int)0xFF010203).ToColor32());
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), new Vector3(0.1f, 0.2f, 0.3f).ToColor());
    }

    /// <summary>
    /// 0.5 * 255 is 127.5 and is cut to 127, not rounded. 1.01 gives 257.55, which is held at 255
    /// because a plain byte conversion could wrap around.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(1.01f, 255)]
    [InlineData(2f, 255)]
    [InlineData(-0.01f, 0)]
    public void ToColor32_truncates_and_holds_channels_inside_a_byte(float channel, int expected)
    {
        Assert.Equal(expected, new Color(channel, 0f, 0f, 1f).ToColor32().r);
        Assert.Equal(expected, new Vector3(channel, 0f, 0f).ToColor32().r);
    }

    [Theory]
    [InlineData(-5f, 5f, 0f, 5f)]
    [InlineData(15f, 20f, 10f, 10f)]
    [InlineData(5f, 5f, 5f, 5f)]
    public void ClampInside_lands_on_the_border(float px, float py, float ex, float ey)
    {
        var r = new Rect(0f, 0f, 10f, 10f);
        Assert.Equal(new Vector2(ex, ey), r.ClampInside(new Vector2(px, py)));
    }

    [Fact]
    public void Rectangle_corners_and_normalised_points()
    {
        var r = new Rect(0f, 0f, 10f, 10f);
        // The second argument is a margin on each side: x is limited to 1 to 9 and y to 2 to 8, so
        // (-3, 30) lands on (1, 8).
        Assert.Equal(new Vector2(1f, 8f), r.ClampInside(new Vector2(-3f, 30f), new Vector2(1f, 2f)));
        Assert.Equal(new Vector2(9f, 2f), r.ClampInside(new Vector2(30f, -3f), new Vector2(1f, 2f)));
        // The input is first limited to (1, 0), which is the bottom right corner because y grows
        // upwards.
        Assert.Equal(r.BottomRight(), r.NormalizedToPoint(new Vector2(1.5f, -1f)));
        Assert.Equal(new Vector2(0f, 10f), r.TopLeft());
        Assert.Equal(new Vector2(0.5f, 1f), r.PointToNormalized(new Vector2(5f, 50f)));
        // A rectangle without size would divide by zero; both coordinates come back as 0.
        Assert.Equal(new Vector2(0f, 0f), new Rect(2f, 2f, 0f, 0f).PointToNormalized(new Vector2(5f, 5f)));
        var sub = r.SubRect(new Vector2(0.5f, 0.5f), new Vector2(0.2f, 1f));
        // The arguments are two normalised corners and are not sorted: the width is (0.2 - 0.5) *
        // 10 = -3, so a negative size is a possible result.
        Assert.Equal((5f, 5f, -3f, 5f), (sub.x, sub.y, sub.width, sub.height));
    }
}
