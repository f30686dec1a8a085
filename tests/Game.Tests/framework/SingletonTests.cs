using Korvel;

namespace NightCourier.Game.Tests.Framework;

public sealed class SceneCtl : SingletonBehaviour<SceneCtl> { }

[DontSearchOnResources]
public sealed class NoSearchCtl : SingletonBehaviour<NoSearchCtl> { }

public sealed class RareCtl : SingletonBehaviour<RareCtl> { }

public sealed class SomeService : GeneratedSingletonBehaviour<SomeService> { }

public sealed class Plain : Singleton<Plain> { }

public sealed class Marker : MultipleBehaviour<Marker> { }

[ResourcePath("Tests/NoSuchAsset")]
public sealed class MissingConfig : SingletonScriptableObject<MissingConfig> { }

public sealed class MissingGenerated : GeneratedSingletonScriptableObject<MissingGenerated> { }

public class SingletonTests : FrameworkTestBase
{
    [Fact]
    public void Duplicate_scene_singleton_logs_the_line_and_keeps_the_first()
    {
        var first = new GameObject("First").AddComponent<SceneCtl>();
        var second = new GameObject("Second").AddComponent<SceneCtl>();

        Assert.Same(first, SceneCtl.Instance);
        Assert.Equal(1, Count(LogType.Error, "SceneCtl: There is Another Instance :First:Untitled:True:True"));
        Assert.True(second.enabled);

        Object.DestroyImmediate(first.gameObject);
        Assert.Same(second, SceneCtl.Instance); // found again by search
    }

    [Fact]
    public void Instance_finds_inactive_objects_unless_the_type_forbids_searching()
    {
        var go = new GameObject("Off");
        go.SetActive(false);
        var ctl = go.AddComponent<SceneCtl>();
        Assert.Same(ctl, SceneCtl.Instance);

        var go2 = new GameObject("Off2");
        go2.SetActive(false);
        go2.AddComponent<NoSearchCtl>();
        Assert.Null(NoSearchCtl.Instance);
        go2.SetActive(true); // creation step registers it
        Assert.NotNull(NoSearchCtl.Instance);
    }

    // A search that found nothing is remembered, so an object that comes to be loaded afterwards in a way that
    // does not register it (inactive, copied from a template, moved out of one) must still be found.
    public static TheoryData<string> LaterObjects => new() { "made inactive", "copied from a template", "moved out of a template", "made active" };

    [Theory]
    [MemberData(nameof(LaterObjects))]
    public void An_object_loaded_after_a_search_that_found_none_is_found(string how)
    {
        var holder = GameObject.CreateTemplate("Holder");
        var inTemplate = new GameObject("In template");
        inTemplate.transform.SetParent(holder.transform, false);
        inTemplate.SetActive(false);
        inTemplate.AddComponent<RareCtl>();

        Assert.Null(RareCtl.Instance);
        Assert.Null(RareCtl.Instance);

        RareCtl later;
        switch (how)
        {
            case "made inactive":
                var off = new GameObject("Off");
                off.SetActive(false);
                later = off.AddComponent<RareCtl>();
                break;
            case "copied from a template":
                later = Object.Instantiate(holder).GetComponentInChildren<RareCtl>(true);
                break;
            case "moved out of a template":
                inTemplate.transform.SetParent(new GameObject("Scene parent").transform, false);
                later = inTemplate.GetComponent<RareCtl>();
                break;
            default:
                later = new GameObject("On").AddComponent<RareCtl>();
                break;
        }
        Assert.NotNull(later);
        Assert.Same(later, RareCtl.Instance);

        // Gone again: searched again once, found none, and a new one is found in turn.
        Object.DestroyImmediate(later.gameObject);
        Assert.Null(RareCtl.Instance);
        var next = new GameObject("Next").AddComponent<RareCtl>();
        Assert.Same(next, RareCtl.Instance);
    }

    [Fact]
    public void Template_objects_never_register()
    {
        var t = GameObject.CreateTemplate("Tpl");
        t.AddComponent<Marker>();
        t.AddComponent<NoSearchCtl>();
        Assert.Null(NoSearchCtl.Instance);
        Assert.Empty(Marker.Instances);
    }

    [Fact]
    public void Generated_singleton_is_created_once_named_after_its_type_and_survives_loads()
    {
        SceneRegistry.Register("A", _ => { });
        SceneRegistry.Register("B", _ => { });
        SceneManager.LoadScene("A");
        Engine.Step();

        var s = SomeService.Instance;
        Assert.Equal("SomeService", s.gameObject.name);
        Assert.Same(s, SomeService.Instance);
        Assert.Single(Object.FindObjectsOfType<SomeService>());

        SceneManager.LoadScene("B");
        Engine.RunFrames(3);
        Assert.True(s != null);
        Assert.Same(s, SomeService.Instance);
        Assert.Equal("DontDestroyOnLoad", s.gameObject.scene.name);
    }

    [Fact]
    public void Multiple_behaviour_set_follows_enabling()
    {
        var m = new GameObject("M").AddComponent<Marker>();
        Assert.Contains(m, Marker.Instances);
        m.enabled = false;
        Assert.DoesNotContain(m, Marker.Instances);
        m.enabled = true;
        Assert.Contains(m, Marker.Instances);
        Object.DestroyImmediate(m.gameObject);
        Assert.DoesNotContain(m, Marker.Instances);
    }

    [Fact]
    public void Plain_singleton_is_created_once()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
    }

    [Fact]
    public void Missing_configuration_assets_log_their_type_name()
    {
        Assert.Null(MissingConfig.Instance);
        Assert.Equal(1, Count(LogType.Error, "MissingConfig: SingletonScriptableObject Could not find!"));
        Assert.Null(MissingGenerated.Instance);
        Assert.Equal(1, Count(LogType.Error, "MissingGenerated: GeneratedSingletonScriptableObject Could not generate!"));
    }
}
