/*
 * Checks which sounds and music SoundManager sends to the headless audio, and on which frame.
 * Start builds a scene with a manager and its two switch images, after storing the wanted on/off
 * preferences. Tests then call the manager, step the host, and read two separate logs: played for
 * effects, with clip, volume and frame, and music for changes to the music. The tests cover
 * reveals delayed by a frame, the two independent switches, music carried across scenes, and the
 * dip under the success fanfare.
 */
using Busline.Platform;
using Busline.Platform.UI;
using Busline.Tests.Player;
using Managers;

namespace Busline.Tests.UI;

public class SoundManagerTests
{
    /// <summary>
    /// A null argument leaves its preference unset, which the manager treats as on. The caller has
    /// to dispose the returned host.
    /// </summary>
    private static (PlayerHost h, SoundManager sound, Image switchImage) Start(int? isSoundOn, int? isMusicOn = null)
    {
        // Filled in by the scene's build callback, which runs during LoadScene, so both are set by
        // the time Start returns.
        SoundManager sound = null!;
        Image image = null!;
        var h = new PlayerHost(() => SceneManager.Register("Test", () =>
        {
            var go = new GameObject("Sound");
            sound = go.AddComponent<SoundManager>();
            image = new GameObject("Switch").AddComponent<Image>();
            sound.soundButtonImage = image;
            sound.musicButtonImage = new GameObject("MusicSwitch").AddComponent<Image>();
        }));
        // Stored before the scene loads, because the manager takes its initial state from these
        // keys.
        if (isSoundOn is { } v) PlayerPrefs.SetInt("isSoundOn", v);
        if (isMusicOn is { } m) PlayerPrefs.SetInt("isMusicOn", m);
        h.host.LoadScene("Test");
        return (h, sound, image);
    }

    [Fact]
    public void Three_reveal_requests_in_one_frame_play_one_reveal_on_the_next_frame()
    {
        var (h, sound, _) = Start(null);
        using var _h = h;
        var played = h.host.audio.played;
        int frame = Time.frameCount;
        sound.PlaySound(SoundType.CharacterReveal);
        sound.PlaySound(SoundType.CharacterReveal);
        sound.PlaySound(SoundType.CharacterReveal);
        // Nothing may sound in the frame of the request itself. The three requests are only noted.
        Assert.Empty(played);

        // Three frames rather than one, so a second or third reveal spread over later frames would
        // also be caught.
        h.host.Steps(3);
        var reveal = Assert.Single(played);
        Assert.Equal(("CharacterReveal", frame + 1), (reveal.clip, reveal.frame));
    }

    [Fact]
    public void A_reveal_asked_for_inside_a_frame_waits_for_the_next_frame_even_when_the_manager_updates_later()
    {
        using var h = new PlayerHost(() => SceneManager.Register("Test", () =>
        {
            // The passenger is created before the manager, so that its request comes ahead of the
            // manager's own update in the same frame. A manager that played pending reveals right
            // there would be one frame early.
            new GameObject("Passenger").AddComponent<RevealEveryFrame>();
            new GameObject("Sound").AddComponent<SoundManager>();
        }));
        h.host.LoadScene("Test");
        h.host.Steps(4);
        // Asked in every frame, heard once per frame, always one frame after the request.
        var frames = h.host.audio.played.Select(p => p.frame).ToList();
        // Equal counts mean no frame appears twice, so there is at most one reveal per frame.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.All(h.host.audio.played, p => Assert.Equal("CharacterReveal", p.clip));
        Assert.Equal(h.host.Find<RevealEveryFrame>()!.firstFrame + 1, frames[0]);
    }

    private sealed class RevealEveryFrame : Component
    {
        public int firstFrame = -1;
        protected internal override void Update()
        {
            // Only the first update is remembered: the first reveal must be heard exactly one
            // frame after it.
            if (firstFrame < 0) firstFrame = Time.frameCount;
            SoundManager.instance.PlaySound(SoundType.CharacterReveal);
        }
    }

    [Fact]
    public void Other_sounds_play_at_once_by_name_at_their_volume_and_may_overlap()
    {
        var (h, sound, _) = Start(null);
        using var _h = h;
        foreach (var type in Enum.GetValues<SoundType>().Where(t => t != SoundType.CharacterReveal))
            sound.PlaySound(type);
        // CharacterStep has already played in the loop. Asking again without a step between shows
        // that repeats are not merged as reveals are.
        sound.PlaySound(SoundType.CharacterStep);
        var played = h.host.audio.played;
        // The order is that of the enum with CharacterReveal left out, and the extra step comes
        // last. BusEngine is therefore at index 3, which the volume check below relies on.
        Assert.Equal(["BusReady", "CharacterStep", "CharacterClimb", "BusEngine", "LevelSuccess", "BusCheer", "CoinGain", "TapRefused", "CharacterStep"],
            played.Select(p => p.clip));
        Assert.Equal(sound.volumeScales[(int)SoundType.BusEngine], played[3].volume);
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_the_switch_turns_it_back_on()
    {
        var (h, sound, image) = Start(0);
        using var _h = h;
        Assert.False(sound.isSoundEnabled);
        Assert.Equal(sound.soundOffSprite, image.sprite);
        // One immediate and one delayed sound are tried, since they take different paths. The
        // steps give the delayed one time to appear.
        sound.PlaySound(SoundType.BusReady);
        sound.PlaySound(SoundType.CharacterReveal);
        h.host.Steps(3);
        Assert.Empty(h.host.audio.played);

        sound.OnSoundButtonClicked();
        Assert.Equal(1, PlayerPrefs.GetInt("isSoundOn", -1));
        Assert.Equal(sound.soundOnSprite, image.sprite);
        sound.PlaySound(SoundType.BusReady);
        // Only the new request is heard. The ones refused while sound was off are not played
        // afterwards.
        Assert.Single(h.host.audio.played);

        sound.OnSoundButtonClicked();
        Assert.Equal(0, PlayerPrefs.GetInt("isSoundOn", -1));
        Assert.Equal(sound.soundOffSprite, image.sprite);
    }

    [Fact]
    public void Music_plays_from_the_start_and_goes_on_unbroken_into_the_next_scene()
    {
        var (h, sound, _) = Start(null);
        using var _h = h;
        Assert.True(sound.isMusicEnabled);
        Assert.Equal(("Music", sound.musicVolume), h.host.audio.currentMusic);
        Assert.Equal(sound.musicOnSprite, sound.musicButtonImage!.sprite);

        // Loading the same scene again creates a second manager, while the host's audio log
        // carries on.
        h.host.LoadScene("Test");
        h.host.Steps(5);
        // The new scene's manager asks for the clip already playing: the loop is not restarted.
        Assert.Single(h.host.audio.music);
    }

    [Fact]
    public void The_music_switch_stops_and_restarts_the_music_and_is_remembered()
    {
        var (h, sound, _) = Start(null, isMusicOn: 0);
        using var _h = h;
        Assert.False(sound.isMusicEnabled);
        Assert.Equal(sound.musicOffSprite, sound.musicButtonImage!.sprite);
        // With music off, a null clip stands for silence.
        Assert.Null(h.host.audio.currentMusic.clip);

        sound.OnMusicButtonClicked();
        Assert.True(sound.isMusicEnabled);
        Assert.Equal(1, PlayerPrefs.GetInt("isMusicOn", -1));
        Assert.Equal(sound.musicOnSprite, sound.musicButtonImage.sprite);
        Assert.Equal("Music", h.host.audio.currentMusic.clip);

        sound.OnMusicButtonClicked();
        Assert.Equal(0, PlayerPrefs.GetInt("isMusicOn", -1));
        Assert.Null(h.host.audio.currentMusic.clip);
        // The effects have their own switch.
        Assert.True(sound.isSoundEnabled);
        sound.PlaySound(SoundType.BusReady);
        Assert.Single(h.host.audio.played);

        // The reload creates a new manager, which has to read the stored 0. That is why the check
        // goes through instance and not through sound, which is the old one.
        h.host.LoadScene("Test");
        Assert.False(SoundManager.instance.isMusicEnabled);
        Assert.Null(h.host.audio.currentMusic.clip);

        // The keyboard switch does the same.
        h.host.PressKey(SoundManager.musicToggleKey);
        // The key press is handled during a frame, so one step is needed before the result shows.
        h.host.Step();
        Assert.Equal("Music", h.host.audio.currentMusic.clip);
        Assert.Equal(1, PlayerPrefs.GetInt("isMusicOn", -1));
    }

    [Fact]
    public void The_music_dips_under_the_success_fanfare_and_comes_back()
    {
        var (h, sound, _) = Start(null);
        using var _h = h;
        float full = sound.musicVolume;
        sound.PlaySound(SoundType.LevelSuccess);
        // Enough frames for the volume to finish falling to musicVolume times duckLevel. The
        // comparison is to three decimals because the value is computed in floating point.
        h.host.Steps(20);
        Assert.Equal(full * sound.duckLevel, h.host.audio.currentMusic.volume, 3);

        // Held through the fanfare, then back up to full.
        h.host.Steps((int)((sound.duckHoldSeconds + sound.duckRiseSeconds) * 60) + 5);
        Assert.Equal(("Music", full), h.host.audio.currentMusic);
        // The minimum over the whole log shows that the music never went below the ducked level on
        // its way down or up.
        float lowest = h.host.audio.music.Min(m => m.volume);
        Assert.Equal(full * sound.duckLevel, lowest, 3);
        // On a steady board nothing more is sent.
        int changes = h.host.audio.music.Count;
        h.host.Steps(10);
        Assert.Equal(changes, h.host.audio.music.Count);
    }

    [Fact]
    public void With_sound_off_the_fanfare_is_silent_and_the_music_does_not_dip()
    {
        var (h, sound, _) = Start(0);
        using var _h = h;
        sound.PlaySound(SoundType.LevelSuccess);
        h.host.Steps(20);
        Assert.Equal(("Music", sound.musicVolume), h.host.audio.currentMusic);
        // Each volume change adds an entry to this log, so a single entry, the initial start,
        // means the music was left alone throughout.
        Assert.Single(h.host.audio.music);
    }
}
