using Busline.Platform;
using Busline.Platform.UI;
using Busline.Tests.Player;
using Managers;

namespace Busline.Tests.UI;

[Collection("Scenes")]
public class SoundManagerTests
{
    private static (PlayerHost h, SoundManager sound, Image switchImage) Start(int? isSoundOn)
    {
        SoundManager sound = null!;
        Image image = null!;
        var h = new PlayerHost(() => SceneManager.Register("Test", () =>
        {
            var go = new GameObject("Sound");
            sound = go.AddComponent<SoundManager>();
            image = new GameObject("Switch").AddComponent<Image>();
            sound.soundButtonImage = image;
        }));
        if (isSoundOn is { } v) PlayerPrefs.SetInt("isSoundOn", v);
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
        Assert.Empty(played);

        h.host.Steps(3);
        var reveal = Assert.Single(played);
        Assert.Equal(("CharacterReveal", frame + 1), (reveal.clip, reveal.frame));
    }

    [Fact]
    public void A_reveal_asked_for_inside_a_frame_waits_for_the_next_frame_even_when_the_manager_updates_later()
    {
        RevealEveryFrame.firstFrame = -1;
        using var h = new PlayerHost(() => SceneManager.Register("Test", () =>
        {
            new GameObject("Passenger").AddComponent<RevealEveryFrame>();
            new GameObject("Sound").AddComponent<SoundManager>();
        }));
        h.host.LoadScene("Test");
        h.host.Steps(4);
        // Asked in every frame, heard once per frame, always one frame after the request.
        var frames = h.host.audio.played.Select(p => p.frame).ToList();
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.All(h.host.audio.played, p => Assert.Equal("CharacterReveal", p.clip));
        Assert.Equal(RevealEveryFrame.firstFrame + 1, frames[0]);
    }

    private sealed class RevealEveryFrame : Component
    {
        public static int firstFrame = -1;
        protected internal override void Update()
        {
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
        sound.PlaySound(SoundType.CharacterStep);
        var played = h.host.audio.played;
        Assert.Equal(["BusReady", "CharacterStep", "CharacterClimb", "BusEngine", "LevelSuccess", "BusCheer", "CoinGain", "CharacterStep"],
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
        sound.PlaySound(SoundType.BusReady);
        sound.PlaySound(SoundType.CharacterReveal);
        h.host.Steps(3);
        Assert.Empty(h.host.audio.played);

        sound.OnSoundButtonClicked();
        Assert.Equal(1, PlayerPrefs.GetInt("isSoundOn", -1));
        Assert.Equal(sound.soundOnSprite, image.sprite);
        sound.PlaySound(SoundType.BusReady);
        Assert.Single(h.host.audio.played);

        sound.OnSoundButtonClicked();
        Assert.Equal(0, PlayerPrefs.GetInt("isSoundOn", -1));
        Assert.Equal(sound.soundOffSprite, image.sprite);
    }
}
