/*
 * Checks the plan FramePlan.For makes for a frame: whether it is drawn offscreen, at what size,
 * and what the last pass does. The first theory passes every input directly, while the second lets
 * the plan come from the quality settings, the main camera and a global volume. Quality settings
 * are shared static state, so each test sets the level before reading anything.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

/// <summary>Whether a frame's scene goes through the offscreen target and what its last pass does.</summary>
public class FramePlanTests : EngineTestBase
{
    [Theory]
    // scale, edges, graded -> offscreen, width, height, plain copy
    [InlineData(1f, false, false, false, 1280, 720, false)]
    [InlineData(1f, true, false, true, 1280, 720, false)]
    [InlineData(1f, false, true, true, 1280, 720, false)]
    [InlineData(0.75f, false, false, true, 960, 540, true)]
    [InlineData(0.5f, true, true, true, 640, 360, false)]
    public void The_target_is_used_only_when_the_frame_asks_for_scaling_grading_or_smoothing(
        float scale, bool edges, bool graded, bool offscreen, int width, int height, bool plainCopy)
    {
        // Scale 0.75 turns 1280 by 720 into 960 by 540. A plain copy is expected when scaling is
        // the sole reason for the target.
        var plan = FramePlan.For(1280, 720, scale, edges, graded ? new PostProcessProfile() : null);
        Assert.Equal((offscreen, width, height, plainCopy), (plan.Offscreen, plan.Width, plan.Height, plan.PlainCopy));
    }

    [Theory]
    // level, anti-aliasing -> offscreen, edges, graded
    [InlineData(0, 4, true, false, false)]
    [InlineData(1, 2, true, false, true)]
    [InlineData(2, 2, true, true, true)]
    [InlineData(2, 0, true, false, true)]
    public void Each_level_allows_its_own_share_of_the_last_pass(int level, int antiAliasing, bool offscreen, bool edges, bool graded)
    {
        // The tag, the post-processing switch and the global volume with a profile are all set up
        // so that a missing grade can be put down to the level.
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.postProcessing = true;
        var volume = new GameObject("Volume").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.profile = new PostProcessProfile();
        QualitySettings.SetQualityLevel(level);
        // Set after the level, so the row's value stands whatever the level brings with it.
        QualitySettings.antiAliasing = antiAliasing;

        var plan = FramePlan.For(1280, 720);
        Assert.Equal((offscreen, edges, graded), (plan.Offscreen, plan.SmoothEdges, plan.Grade != null));
    }

    [Fact]
    public void Only_the_lowest_level_leaves_out_highlights_and_point_lights()
    {
        // Select runs lazily, so each level is set and read in turn while Assert.Equal walks the
        // sequence.
        var lighting = Enumerable.Range(0, QualitySettings.names.Length).Select(i =>
        {
            QualitySettings.SetQualityLevel(i);
            return (QualitySettings.current.FullLighting, QualitySettings.pixelLightCount > 0);
        });
        Assert.Equal(new[] { (false, false), (true, true), (true, true) }, lighting);
    }
}
