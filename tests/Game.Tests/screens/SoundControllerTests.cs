/*
 * Covers music lists, fades, listeners, interface sounds and mixer levels by stepping frames and
 * watching the sound controller's sources. Most tests register short clips of their own under
 * unique keys, so timing depends on clip length and simulated load delay and not on the
 * synthesiser. The front entry of MusicSources is the source now in use; starting a list or a fade
 * can replace it, so tests hold on to a source when they need to follow the old one.
 */
using Korvel;

namespace NightCourier.Game.Tests.Screens;

public class SoundControllerTests : SettingsTestBase
{
    private SoundController Sound => SoundController.Instance;

    // A short clip registered under its own key, so it loads without the synthesiser.
    private static AssetReference ShortClip(string name, float seconds = 0.25f)
    {
        // The GUID keeps the keys of different tests apart, as registered assets are looked up by
        // path alone.
        string path = "Test/Music/" + name + "_" + Guid.NewGuid().ToString("N");
        var clip = AudioClip.Create(name, (int)(seconds * 44100), 1, 44100, false);
        Resources.RegisterAsset(path, clip);
        return new AssetReference("", path);
    }

    // The clip names heard, in order, over the given frames (a clip counts when it starts).
    private List<string> Heard(int frames)
    {
        var heard = new List<string>();
        AudioClip last = null;
        double lastTime = -1;
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            // Fetched again on each frame, because a new list may have put another source in
            // front.
            var front = Sound.MusicSources.Count > 0 ? Sound.MusicSources[0] : null;
            if (front == null || !front.isPlaying) continue;
            double t = front.time;
            // A start is either a different clip or the same clip with its time gone backwards, so
            // a clip that loops is counted at each replay. Silent frames are skipped above and
            // leave the last clip and time as they were.
            if (!ReferenceEquals(front.clip, last) || t < lastTime) heard.Add(front.clip.name);
            last = front.clip;
            lastTime = t;
        }
        return heard;
    }

    [Fact]
    public void A_three_clip_list_plays_positions_1_2_0_1_of_its_shuffled_order()
    {
        Sound.PlayMusicList(new[] { ShortClip("A"), ShortClip("B"), ShortClip("C") });
        // The list is shuffled when it is set, so the expected names are taken from CurrentList
        // and not from the order passed in.
        var order = Sound.CurrentList.Select(r => Resources.Load<AudioClip>(r.Path).name).ToArray();
        // A quarter-second clip lasts 15 frames at 60 a second, so 75 frames cover five clip
        // lengths, enough room for the four starts compared.
        var heard = Heard(75);
        Assert.Equal(new[] { order[1], order[2], order[0], order[1] }, heard.Take(4));
    }

    [Fact]
    public void A_one_clip_list_replays_its_clip_without_loading_it_again()
    {
        var only = ShortClip("Solo");
        Addressables.SimulatedDelays[only.Path] = 30;
        Sound.PlayMusicList(new[] { only });
        // Three frames more than the simulated delay, so the clip has loaded and can be fetched
        // from the source.
        Engine.RunFrames(33);
        var front = Sound.MusicSources[0];
        var clip = front.clip;
        Assert.NotNull(clip);
        // Were it loaded again, the 30-frame delay would leave a gap; a replay loses one frame a loop at most.
        int silentFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            Engine.Step();
            if (!front.isPlaying) silentFrames++;
        }
        // Sixty frames hold four replays of a 15-frame clip, and one lost frame for each gives the
        // limit of 4.
        Assert.InRange(silentFrames, 0, 4);
        Assert.Same(clip, front.clip);
    }

    [Fact]
    public void A_key_without_music_silences_it_and_leaving_the_store_plays_the_menu_list()
    {
        Sound.PlayMusicList(new[] { ShortClip("A", 5f) });
        Engine.RunFrames(3);
        Assert.True(Sound.MusicSources[0].isPlaying);

        Sound.PlayMusic("Nowhere");
        Engine.RunFrames(3);
        // The source itself stays in the list; it is merely stopped, and the current list is
        // emptied.
        Assert.Single(Sound.MusicSources);
        Assert.False(Sound.MusicSources[0].isPlaying);
        Assert.Empty(Sound.CurrentList);

        AddressableSceneSystem.Instance.OnUnloadingFinished?.Invoke("Store");
        // Both sides are sorted because the shuffle makes the playing order unpredictable.
        Assert.Equal(Sound.Configs.MenuMusicRefs.Select(r => r.Path).OrderBy(p => p), Sound.CurrentList.Select(r => r.Path).OrderBy(p => p));
        Assert.Equal(new[] { "Audio/Music/Menu_01", "Audio/Music/Menu_02", "Audio/Music/Menu_03" }, Sound.Configs.MenuMusicRefs.Select(r => r.Path));

        AddressableSceneSystem.Instance.OnUnloadingFinished?.Invoke("Garage");
        AddressableSceneSystem.Instance.OnUnloadingFinished?.Invoke("GamePlay");
        Assert.Equal(3, Sound.CurrentList.Count);
    }

    [Fact]
    public void A_new_list_during_a_load_waits_for_that_clip_then_goes_on_from_position_1()
    {
        var slow = ShortClip("Slow");
        Addressables.SimulatedDelays[slow.Path] = 20;
        Sound.PlayMusicList(new[] { slow });
        Engine.RunFrames(2);
        var next = new[] { ShortClip("X"), ShortClip("Y") };
        Sound.PlayMusicList(next);
        var fresh = Sound.MusicSources[0];
        Assert.Single(Sound.MusicSources);
        // About 7 of the 20 delay frames have passed by now, so the new list's source must still
        // be silent.
        Engine.RunFrames(5);
        Assert.False(fresh.isPlaying);

        var heard = Heard(60);
        string second = Resources.Load<AudioClip>(Sound.CurrentList[1].Path).name;
        // The clip already loading is played first, on the new source; after it the new list goes
        // on from its second entry, as a fresh list does.
        Assert.Equal(new[] { "Slow", second }, heard.Take(2));
        Assert.Same(fresh, Sound.MusicSources[0]);
    }

    [Fact]
    public void A_fade_out_keeps_fading_under_a_new_list_and_leaves_the_new_source_alone()
    {
        Sound.SetMusicVolume(0.8f);
        Sound.PlayMusicList(new[] { ShortClip("Long", 10f) });
        Engine.RunFrames(3);
        var old = Sound.MusicSources[0];
        Sound.FadeOutMusic(3f);
        // The fade takes the old source out of the list at once, so the list started a second
        // later gets a source of its own.
        Assert.Empty(Sound.MusicSources);
        RunSeconds(1);
        Sound.PlayMusicList(new[] { ShortClip("New", 10f) });
        var fresh = Sound.MusicSources[0];
        RunSeconds(0.5);
        // Halfway through a three-second fade from 0.8 the volume should be near 0.4. The next 1.6
        // seconds bring the total to 3.1, past the end, when the old source must be gone.
        Assert.InRange(old.volume, 0.3f, 0.5f);
        Assert.Equal(0.8f, fresh.volume);
        RunSeconds(1.6);
        Assert.True(old == null || old.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(0.8f, fresh.volume);
        Assert.True(fresh.isPlaying);
    }

    [Fact]
    public void The_last_enabled_listener_hears_and_disabling_it_hands_back_to_the_first()
    {
        var a = new GameObject("A").AddComponent<CustomAudioListener>();
        var b = new GameObject("B").AddComponent<CustomAudioListener>();
        Assert.False(a.Listener.enabled);
        Assert.True(b.Listener.enabled);
        Assert.Same(b.Listener, AudioListener.active);

        b.enabled = false;
        Assert.True(a.Listener.enabled);
        Assert.Same(a, SoundController.CurrentListener());
    }

    [Fact]
    public void Buttons_click_and_popups_sound_through_the_effect_source()
    {
        // The interface clips are made on worker threads, so the test waits for both before it
        // compares references.
        Assert.True(SoundAssetsTests.StepUntil(() => Sound.ClickClip != null && Sound.AppearClip != null));
        var canvas = UIFactory.Canvas("Test");
        var button = UIFactory.Button(UIFactory.Rect(canvas.transform, "B", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 40)), "Go");
        Assert.NotNull(button.GetComponent<ClickSound>());
        button.onClick.Invoke();
        Engine.RunFrames(2);
        Assert.Same(Sound.ClickClip, Sound.EffectSource.clip);
        Assert.True(Sound.EffectSource.isPlaying);

        var popup = new GameObject("Popup");
        // Kept inactive while the component is added, so that its enable step, which plays the
        // sound, runs at the activation below and not before.
        popup.SetActive(false);
        popup.AddComponent<OnEnableSound>();
        popup.SetActive(true);
        Engine.RunFrames(2);
        Assert.Same(Sound.AppearClip, Sound.EffectSource.clip);
    }
}

public class MusicLevelTests : SettingsTestBase
{
    [Fact]
    public void Music_at_ten_is_six_decibels_above_five_and_general_sound_zero_is_silent()
    {
        int n = 44100;
        var data = new float[n];
        // A steady tone has a constant level, so any difference between two readings comes from
        // the volume alone.
        for (int i = 0; i < n; i++) data[i] = 0.5f * MathF.Sin(2f * MathF.PI * 330f * i / 44100f);
        var clip = AudioClip.Create("Tone", n, 1, 44100, false);
        clip.SetData(data, 0);
        string path = "Test/Music/Tone_" + Guid.NewGuid().ToString("N");
        Resources.RegisterAsset(path, clip);

        Write("MusicValue", "10");
        SoundController.Instance.PlayMusicList(new[] { new AssetReference("", path) });
        Engine.RunFrames(12);
        Assert.Same(clip, SoundController.Instance.CurrentClip);
        float ten = AudioMixer.Level.RmsDb;
        Write("MusicValue", "5");
        // Lets the meter move on to the new volume before it is read. The runs of 12, 8 and 8
        // frames together stay well inside the one-second tone.
        Engine.RunFrames(8);
        float five = AudioMixer.Level.RmsDb;
        // Halving the amplitude lowers the level by 20 times log10 of 2, about 6.02 decibels,
        // which lies inside this range.
        Assert.InRange(ten - five, 5.9f, 6.15f);

        Write("GeneralSoundValue", "0");
        Engine.RunFrames(8);
        Assert.True(AudioMixer.Level.RmsDb < -90f);
        Assert.Contains("clip Tone", SettingsCommands.AudioState());
    }
}

public class AssetClipPlayerTests : SettingsTestBase
{
    [Fact]
    public void A_referenced_clip_plays_while_enabled_and_is_given_back_when_disabled()
    {
        var go = new GameObject("Jingle");
        // The reference must be set before the player is enabled, because enabling is what starts
        // the load.
        go.SetActive(false);
        var player = go.AddComponent<PlayAssetReferenceAudioClip>();
        // A clip nobody else holds (the controller keeps the interface clips).
        player.AudioClipRef = new AssetReference("", "Audio/Music/Garage_02");
        go.SetActive(true);
        Assert.True(SoundAssetsTests.StepUntil(() => go.GetComponent<AudioSource>() is { isPlaying: true }));
        var source = go.GetComponent<AudioSource>();
        var clip = source.clip;
        Assert.Equal("Garage_02", clip.name);

        go.SetActive(false);
        Assert.Null(source.clip);
        // Disabling must undo all three: the source lets go of the clip, the reference drops its
        // load, and with no other holder the samples are unloaded.
        Assert.False(player.AudioClipRef.IsValid());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
    }
}
