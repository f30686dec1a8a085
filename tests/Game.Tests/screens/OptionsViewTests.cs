/*
 * Checks the options screen from loading to closing, and the support links it offers. Views come
 * from UIController through a promise, so tests load one, run a few frames and then work on the
 * instance they got. Settings are written to the shared Database before loading and read back
 * after presses, while analytics events, toasts and the copy buffer show the side effects. The
 * mail and policy tests call the link builders directly and need no scene.
 */
using Korvel;

namespace NightCourier.Game.Tests.Screens;

public class OptionsViewTests : ScreensTestBase
{
    /// <summary>
    /// The callback fills the variable once loading is done, which takes frames; two are run before
    /// the result is checked. Every call is expected to yield a new instance.
    /// </summary>
    private OptionsView Load()
    {
        OptionsView view = null;
        UIController.InstantiateAsync<OptionsView>(true).Then(v => view = v);
        Engine.RunFrames(2);
        Assert.NotNull(view);
        Assert.True(view.IsOpen);
        return view;
    }

    /// <summary>
    /// The event is raised directly, without a pointer, so the assertion is what stops a test from
    /// pressing a button the player could not press.
    /// </summary>
    private static void Press(Button b)
    {
        Assert.True(b.interactable);
        b.onClick.Invoke();
    }

    [Fact]
    public void Each_opening_loads_a_fresh_instance_given_back_when_it_closes_and_the_overlay_closes_after_each_load()
    {
        var first = Load();
        Assert.False(WaitingView.IsShowing);
        Assert.Same(UIController.Instance.MainCanvas.transform, first.transform.parent);
        first.Close();
        Engine.RunFrames(1);
        // A view that was given back may be destroyed or only closed, and any of these states is
        // accepted.
        Assert.True(first == null || first.gameObject == null || !first.IsOpen);
        var second = Load();
        Assert.NotSame(first, second);
        // Inactive objects are searched too, so a closed first instance left lying in the scene
        // would be counted and fail here.
        Assert.Single(Object.FindObjectsOfType<OptionsView>(true));
    }

    /// <summary>
    /// Both the generic and the by-name call must fail through the promise with the type's name in
    /// the message. No frame is run, so the refusal has to come at once.
    /// </summary>
    [Fact]
    public void An_unknown_view_type_is_refused_with_its_name()
    {
        Exception failure = null;
        UIController.InstantiateAsync<ScenarioView>(true).Catch(e => failure = e);
        Assert.Equal("Unknown view type ScenarioView", failure?.Message);
        failure = null;
        UIController.InstantiateAsync("NoSuchView").Catch(e => failure = e);
        Assert.Equal("Unknown view type NoSuchView", failure?.Message);
    }

    /// <summary>
    /// Quality goes from 2 to 0 to 1 within one visit, and closing reports one event with only the
    /// final value. It is the difference between opening and closing that counts, not the number of
    /// presses.
    /// </summary>
    [Fact]
    public void The_chosen_button_is_the_one_that_cannot_be_pressed_and_a_visit_reports_its_changes_once()
    {
        Db.QualityLevel.Value = 2;
        var view = Load();
        Assert.False(view.QualityButtons[2].interactable);
        Assert.True(view.QualityButtons[0].interactable);
        Press(view.QualityButtons[0]);
        Assert.False(view.QualityButtons[0].interactable);
        Assert.True(view.QualityButtons[2].interactable);
        Press(view.QualityButtons[1]);
        Assert.Equal(1, Db.QualityLevel.Value);
        Assert.True(Db.QualityManuallyChanged.Value);
        // Changed and changed back within the visit: not reported.
        int fog = Db.FogOn.Value;
        // With two buttons, 1 - fog is the index of the other one: 1 when fog is 0, 0 when it is
        // 1. The current one could not be pressed first.
        Press(view.FogButtons[1 - fog]);
        Press(view.FogButtons[fog]);
        view.Close();

        var events = Analytics.Events.Where(e => e.Name == "settings_modified").ToList();
        var only = Assert.Single(events);
        Assert.Equal(new[] { "sett_QualityLevel" }, only.Params.Keys);
        // Converting to text keeps the check independent of the type the parameter is stored as.
        Assert.Equal("1", Convert.ToString(only.Params["sett_QualityLevel"], System.Globalization.CultureInfo.InvariantCulture));

        // A visit without changes must add no event, so the count stays at one.
        var again = Load();
        again.Close();
        Assert.Single(Analytics.Events, e => e.Name == "settings_modified");
    }

    /// <summary>
    /// The other button is pressed first because the chosen one is disabled. That press happens
    /// without a main camera and must stay silent; the second, after a tagged camera is created,
    /// must show the toast for 3 seconds.
    /// </summary>
    [Fact]
    public void The_effects_buttons_warn_of_a_restart_only_where_a_main_camera_exists()
    {
        var view = Load();
        int effects = Db.EffectsOn.Value;
        Assert.Null(Camera.main);
        Press(view.EffectsButtons[1 - effects]);
        Assert.DoesNotContain(ToastView.History, t => t.text == OptionsView.RestartToast);
        new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        Press(view.EffectsButtons[effects]);
        Assert.Contains(ToastView.History, t => t.text == OptionsView.RestartToast && t.seconds == 3f);
    }

    /// <summary>
    /// Volumes are stored in tenths, so 5 reads as 50 percent and moving the slider to 3 stores 3
    /// and reads 30.
    /// </summary>
    [Fact]
    public void The_sliders_show_the_saved_volumes_in_percent_and_write_what_they_are_moved_to()
    {
        Db.MusicValue.Value = 5;
        Db.GeneralSoundValue.Value = 8;
        var view = Load();
        Assert.Equal("%50", view.menuMusicSliderText.text);
        Assert.Equal("%80", view.generalSoundSliderText.text);
        view.menuMusicSlider.value = 3;
        Assert.Equal(3f, Db.MusicValue.Value);
        Assert.Equal("%30", view.menuMusicSliderText.text);
    }

    [Fact]
    public void Signed_out_the_id_reads_a_dash_login_is_offered_and_nothing_is_copied()
    {
        var view = Load();
        view.ShowDialog(OptionsView.Dialog.Account);
        Assert.True(view.AccountSettingsDialog.gameObject.activeSelf);
        Assert.Equal("-", view.UserIdText.text);
        Assert.True(view.LoginButton.interactable);
        Assert.False(view.LogOutButton.interactable);
        // A known value in the copy buffer makes it visible that pressing the button on a dash
        // leaves the buffer alone.
        GUIUtility.systemCopyBuffer = "before";
        view.UserIdButton.onClick.Invoke();
        Assert.Equal("before", GUIUtility.systemCopyBuffer);

        // The copy button takes what the label shows, so writing an id into the label is enough to
        // test copying without signing in.
        view.UserIdText.text = "P-42";
        view.UserIdButton.onClick.Invoke();
        Assert.Equal("P-42", GUIUtility.systemCopyBuffer);
        Assert.Contains(ToastView.History, t => t.text == OptionsView.UserIdCopiedToast);
        Assert.False(view.OpenLanguageSettButton.interactable);
    }

    [Fact]
    public void Signed_in_the_games_service_id_shows_and_logout_is_offered()
    {
        // Signing in comes before loading, so the id and the two buttons are already right in the
        // freshly loaded view.
        SignInGames();
        var view = Load();
        Assert.Equal(PlatformServices.Games.PlayerID, view.UserIdText.text);
        Assert.False(view.LoginButton.interactable);
        Assert.True(view.LogOutButton.interactable);
    }
}

public class SupportMailTests : IDisposable
{
    /// <summary>
    /// The version is global state that the tests overwrite; it is read here, before a test runs,
    /// and written back on disposal.
    /// </summary>
    private readonly string m_version = Application.version;

    public void Dispose() => Application.version = m_version;

    /// <summary>
    /// Every reserved character is percent-encoded: a plus in the version becomes %2B, a line break
    /// %0A, and ë its two UTF-8 bytes %C3%AB.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "-", "UserID%3A-%0A%0A", "NVQX%201.0.0%20")]
    [InlineData("1.0.0+beta 2", "P 7", "UserID%3AP%207%0A%0A", "NVQX%201.0.0%2Bbeta%202%20")]
    [InlineData("2.1", "Zoë", "UserID%3AZo%C3%AB%0A%0A", "NVQX%202.1%20")]
    public void The_mail_link_escapes_subject_and_body_with_spaces_as_percent_twenty(string version, string id, string body, string subjectPart)
    {
        Application.version = version;
        string link = OptionsView.SupportMailLink("help@example.com", id);
        Assert.StartsWith("mailto:help@example.com?subject=Support%20Request%3A%20Night%20Courier%20-%20" + subjectPart + Application.platform, link);
        Assert.EndsWith("&body=" + body, link);
        // Form encoding would write spaces as plus signs, which mail programs may show literally,
        // so no plus may appear at all.
        Assert.DoesNotContain("+", link);
    }

    /// <summary>
    /// An address containing ? or &amp; could add fields of its own to the link, and a percent sign
    /// could hide one. Refused addresses, the empty one and one with a trailing line break
    /// included, give null instead of a link.
    /// </summary>
    [Theory]
    [InlineData("help@example.com", true)]
    [InlineData("a.b-c@mail.example.org", true)]
    [InlineData("help@example.com?cc=all@example.com", false)]
    [InlineData("help@example.com&body=x", false)]
    [InlineData("help%40example.com", false)]
    [InlineData("help @example.com", false)]
    [InlineData("help@@example.com", false)]
    [InlineData("helpexample.com", false)]
    [InlineData("help@example.com\n", false)]
    [InlineData("", false)]
    public void Only_a_plain_address_makes_a_mail_link(string address, bool plain)
    {
        Assert.Equal(plain, SupportSettings.IsPlainAddress(address));
        Assert.Equal(plain, OptionsView.SupportMailLink(address, "-") != null);
    }

    [Fact]
    public void The_policy_pages_sit_on_the_configured_site()
    {
        // A settings object of its own keeps the shared support settings untouched. The site ends
        // in a slash and the page names follow it directly.
        var settings = ScriptableObject.CreateInstance<SupportSettings>();
        settings.Website = "https://example.org/game/";
        Assert.Equal("https://example.org/game/privacy-policy.html", settings.PrivacyPolicyUrl);
        Assert.Equal("https://example.org/game/terms-of-services.html", settings.TermsUrl);
    }
}
