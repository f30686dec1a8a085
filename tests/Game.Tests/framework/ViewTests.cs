using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class MainViewA : UIView<MainViewA> { public override string Group => "main"; }
public class MainViewB : UIView<MainViewB> { public override string Group => "main"; }
public class RaceView : UIView<RaceView> { public override string Group => "race"; }
public class FreeView : UIView<FreeView> { public override string Group => ""; }

/// <summary>A "main" view whose close only deactivates it when told to finish (as an animated close does).</summary>
public class SlowMainView : UIView<SlowMainView>
{
    public bool Closing;
    public override string Group => "main";
    public override void Close(bool withAnim) => Closing = true;
}

public class GiftView : UIView<GiftView>
{
    public int Counter;
    public override string Group => "";
}

public abstract class ViewTestBase : FrameworkTestBase
{
    protected ViewTestBase()
    {
        SceneRegistry.Register("Views", _ => { });
        SceneManager.LoadScene("Views");
    }

    protected static T Make<T>(Transform parent = null) where T : MonoBehaviour
    {
        var go = new GameObject(typeof(T).Name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.SetActive(false);
        return go.AddComponent<T>();
    }
}

public class UIViewTests : ViewTestBase
{
    [Fact]
    public void Opening_a_view_closes_its_group_and_resolves_the_popup_before_the_new_view_opens()
    {
        var a = Make<MainViewA>();
        var b = Make<MainViewB>();
        var race = Make<RaceView>();
        var free = Make<FreeView>();
        var order = new List<string>();
        race.Open();
        free.Open();
        var popup = a.OpenAsPopup();
        popup.Then(() => order.Add("a closed"));
        b.onEnabled += () => order.Add("b opened");

        b.Open();

        Assert.Equal(new[] { "a closed", "b opened" }, order);
        Assert.False(a.IsOpen);
        Assert.True(race.IsOpen);
        Assert.True(free.IsOpen);
        Assert.Equal(new IUIView[] { race, free, b }, UIViewStorage.OpenedViews);
        Assert.Null(a.promiseOpen);

        free.Close();
        race.Close();
        Assert.True(b.IsOpen);
        Assert.Equal(new IUIView[] { b }, UIViewStorage.OpenedViews);
    }

    public static TheoryData<string> CloseReasons => new() { "close", "parent inactive", "destroyed", "group" };

    [Theory]
    [MemberData(nameof(CloseReasons))]
    public void A_popup_resolves_whatever_closes_the_view(string reason)
    {
        var parent = new GameObject("Parent");
        var view = Make<MainViewA>(parent.transform);
        int disabled = 0;
        view.onDisabled += () => disabled++;
        var popup = view.OpenAsPopup();
        Assert.Equal(PromiseState.Pending, popup.CurState);

        switch (reason)
        {
            case "close": view.Close(); break;
            case "parent inactive": parent.SetActive(false); break;
            case "destroyed": Object.DestroyImmediate(view.gameObject); break;
            case "group": Make<MainViewB>().Open(); break;
        }

        Assert.Equal(PromiseState.Resolved, popup.CurState);
        Assert.Equal(1, disabled);
        Assert.DoesNotContain(view, UIViewStorage.OpenedViews);
    }

    [Fact]
    public void Opening_an_open_view_and_closing_a_closed_one_change_nothing()
    {
        var view = Make<MainViewA>();
        int enabled = 0, disabled = 0;
        view.onEnabled += () => enabled++;
        view.onDisabled += () => disabled++;
        view.Close();
        Assert.Equal(0, disabled);

        var first = view.OpenAsPopup();
        view.Open();
        Assert.Same(first, view.OpenAsPopup());
        Assert.Equal(1, enabled);
        Assert.Single(UIViewStorage.OpenedViews);
    }

    [Fact]
    public void A_view_under_an_inactive_parent_gives_a_settled_popup()
    {
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var view = Make<MainViewA>(parent.transform);
        Assert.Equal(PromiseState.Resolved, view.OpenAsPopup().CurState);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void A_third_view_of_a_group_closes_both_views_still_listed()
    {
        var slow = Make<SlowMainView>();
        var a = Make<MainViewA>();
        var b = Make<MainViewB>();
        slow.Open();
        a.Open(); // slow is asked to close but stays listed until its animation ends
        Assert.True(slow.Closing);
        slow.Closing = false;
        Assert.Equal(2, UIViewStorage.OpenedViews.Count);

        b.Open();

        Assert.True(slow.Closing);
        Assert.False(a.IsOpen);
        Assert.True(b.IsOpen);
    }
}

public class DialogBoxTests : ViewTestBase
{
    private DialogBox MakeDialog(bool cancelIsNo = false)
    {
        var dialog = Make<DialogBox>();
        Button MakeButton(string n)
        {
            var go = new GameObject(n, typeof(RectTransform));
            go.transform.SetParent(dialog.transform, false);
            return go.AddComponent<Button>();
        }
        dialog.Yes = MakeButton("Yes");
        dialog.No = MakeButton("No");
        dialog.Cancel = cancelIsNo ? dialog.No : MakeButton("Cancel");
        dialog.MessageText = new GameObject("Message", typeof(RectTransform)).AddComponent<Text>();
        return dialog;
    }

    private static Button ButtonOf(DialogBox d, DialogBox.Callback c) => c switch
    {
        DialogBox.Callback.Yes => d.Yes,
        DialogBox.Callback.No => d.No,
        _ => d.Cancel,
    };

    [Theory]
    [InlineData(DialogBox.Callback.Yes)]
    [InlineData(DialogBox.Callback.No)]
    [InlineData(DialogBox.Callback.Cancel)]
    public void The_first_press_answers_fires_its_default_event_and_hides_the_panel(DialogBox.Callback pressed)
    {
        var dialog = MakeDialog();
        var defaults = dialog.gameObject.AddComponent<DialogBoxCallback>();
        var fired = new List<string>();
        defaults.Yes.AddListener(() => fired.Add("Yes"));
        defaults.No.AddListener(() => fired.Add("No"));
        defaults.Cancel.AddListener(() => fired.Add("Cancel"));
        dialog.DefaultCallback = defaults;
        var answers = new List<DialogBox.Callback>();

        dialog.Show("Spend 500?").Then(a => answers.Add(a));
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("Spend 500?", dialog.MessageText.text);

        ButtonOf(dialog, pressed).onClick.Invoke();
        dialog.Yes.onClick.Invoke(); // wiring is gone: no second answer

        Assert.Equal(new[] { pressed }, answers);
        Assert.Equal(new[] { pressed.ToString() }, fired);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void A_cancel_button_that_is_the_no_button_answers_no()
    {
        var dialog = MakeDialog(cancelIsNo: true);
        DialogBox.Callback? answer = null;
        dialog.Show(a => answer = a);
        dialog.Cancel.onClick.Invoke();
        Assert.Equal(DialogBox.Callback.No, answer);
    }

    [Fact]
    public void Two_shows_before_a_press_are_both_answered_and_template_listeners_stay()
    {
        var dialog = MakeDialog();
        int template = 0;
        dialog.Yes.onClick.AddPersistentListener(() => template++);
        var first = dialog.Show();
        var second = dialog.Show();

        dialog.Yes.onClick.Invoke();

        DialogBox.Callback a1 = default, a2 = default;
        first.Then(a => a1 = a);
        second.Then(a => a2 = a);
        Assert.Equal(PromiseState.Resolved, first.CurState);
        Assert.Equal(PromiseState.Resolved, second.CurState);
        Assert.Equal(DialogBox.Callback.Yes, a1);
        Assert.Equal(DialogBox.Callback.Yes, a2);

        dialog.Show();
        dialog.Yes.onClick.Invoke();
        Assert.Equal(2, template);
    }
}

public class LoadingScreenTests : ViewTestBase
{
    private static GameObject Template()
    {
        GameScenes.RegisterAll();
        return Resources.Load<GameObject>(GameScenes.LoadingScreenPath);
    }

    [Fact]
    public void The_percentage_follows_the_loader_and_floors_below_one()
    {
        var loader = AddressableSceneSystem.Instance;
        Engine.Step(); // the loader's own first frame
        var screen = Object.Instantiate(Template()).GetComponent<LoadingScreen>();
        Engine.Step();
        Assert.Equal("0%", screen.PercentText.text);

        loader.OnLoadingProgressed(0.999f);
        Assert.Equal("99%", screen.PercentText.text);
        Assert.Equal(0.999f, screen.PercentSlider.value, 3);
        loader.OnLoadingFinished("Menu");
        Assert.Equal("100%", screen.PercentText.text);
        Assert.Equal(1f, screen.PercentSlider.value);
        loader.OnLoadingStarted("Menu");
        Assert.Equal("0%", screen.PercentText.text);

        Object.DestroyImmediate(screen.gameObject);
        Assert.Null(loader.OnLoadingProgressed);
        Assert.Null(loader.OnLoadingFinished);
        Assert.Null(loader.OnLoadingStarted);
    }

    [Fact]
    public void A_background_is_picked_from_the_paths_and_given_back_on_destroy()
    {
        var pictures = new[] { "UI/Backgrounds/One", "UI/Backgrounds/Two" };
        var sprites = pictures.Select(p =>
        {
            var s = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.zero);
            Resources.RegisterAsset(p, s);
            return s;
        }).ToArray();
        var screen = Object.Instantiate(Template()).GetComponent<LoadingScreen>();
        screen.BakgroundImagePaths = pictures;
        Engine.Step();
        var shown = screen.Background.sprite;
        Assert.Contains(shown, sprites);

        Object.DestroyImmediate(screen.gameObject);
        Assert.Null(Resources.Load<Sprite>(pictures[Array.IndexOf(sprites, shown)]));
    }
}

public class OnDemandViewTests : ViewTestBase
{
    private const string Path = "UI/Views/Gifts";
    private readonly AssetReference m_ref = new("", Path);
    private readonly Transform m_canvas;

    public OnDemandViewTests()
    {
        Resources.RegisterTemplate(Path, () =>
        {
            var t = GameObject.CreateTemplate("Gifts");
            t.SetActive(false);
            t.AddComponent<GiftView>();
            return t;
        });
        Resources.RegisterTemplate("UI/Views/Plain", () => GameObject.CreateTemplate("Plain"));
        m_canvas = new GameObject("Main Canvas").transform;
    }

    public override void Dispose()
    {
        Addressables.ResetState();
        base.Dispose();
    }

    private GiftView Create(bool release = true)
    {
        var p = m_ref.InstantiateAsync<GiftView>(m_canvas, false, release);
        Engine.RunUntil(() => p.CurState != PromiseState.Pending, 30);
        GiftView view = null;
        p.Then(v => view = v);
        Assert.NotNull(view);
        return view;
    }

    [Fact]
    public void A_view_made_on_demand_is_given_back_on_its_first_close_and_made_fresh_next_time()
    {
        var view = Create();
        Assert.Same(m_canvas, view.transform.parent);
        view.Open();
        view.Counter = 5;
        view.Close();
        Engine.Step();
        Assert.True(view == null);
        Assert.Equal(0, Addressables.TrackedInstanceCount);

        var again = Create();
        Assert.Equal(0, again.Counter);
    }

    [Fact]
    public void Without_release_the_view_stays_after_closing()
    {
        var view = Create(release: false);
        view.Open();
        view.Close();
        Engine.Step();
        Assert.False(view == null);
        view.Open();
        Assert.True(view.IsOpen);
    }

    [Theory]
    [InlineData("UI/Views/Plain")] // a template without the view
    [InlineData("UI/Views/Missing")]
    public void A_view_that_cannot_be_made_rejects(string path)
    {
        var p = new AssetReference("", path).InstantiateAsync<GiftView>(m_canvas);
        Engine.RunUntil(() => p.CurState != PromiseState.Pending, 30);
        Assert.Equal(PromiseState.Rejected, p.CurState);
        Engine.Step();
        Assert.Equal(0, m_canvas.childCount);
        Assert.Equal(0, Addressables.TrackedInstanceCount);
    }
}
