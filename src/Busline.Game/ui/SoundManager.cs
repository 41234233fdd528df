using Busline.Platform;
using Busline.Platform.UI;

namespace Managers;

/// <summary>The game's sound effects, by number.</summary>
public enum SoundType
{
    BusReady = 0,
    CharacterStep = 1,
    CharacterClimb = 2,
    BusEngine = 3,
    LevelSuccess = 4,
    CharacterReveal = 5,
    BusCheer = 6,
    CoinGain = 7,
}

/// <summary>
/// Plays the game's one-shot effects and owns the sound switch. Reveals are gathered: however many
/// passengers become free in one frame, the next frame plays one reveal sound.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager instance = null!;

    /// <summary>One clip per <see cref="SoundType"/>, by number (scene content; the host voices them by name).</summary>
    public AudioClip?[] clips = DefaultClips();

    /// <summary>One volume factor per <see cref="SoundType"/>, by number.</summary>
    public float[] volumeScales = [0.8f, 0.45f, 0.6f, 0.7f, 1f, 0.6f, 0.8f, 0.9f];

    /// <summary>Sprite ids of the sound switch.</summary>
    public string soundOnSprite = UI.UiStyle.soundOnSprite;
    public string soundOffSprite = UI.UiStyle.soundOffSprite;
    /// <summary>The sound switch's picture (may be absent in a scene without settings).</summary>
    public Image? soundButtonImage;

    public bool isSoundEnabled = true;
    public bool isRevealTriggered;
    private int revealRequestFrame;

    static SoundManager() => Engine.RegisterReset(() => instance = null!);

    public static AudioClip?[] DefaultClips() =>
        Enum.GetValues<SoundType>().Select(t => (AudioClip?)new AudioClip(t.ToString())).ToArray();

    protected internal override void Awake()
    {
        instance = this;
        isSoundEnabled = PlayerPrefs.GetInt(Util.isSoundOnPrefKey, 1) == 1;
        UpdateSwitchPicture();
    }

    protected internal override void Update()
    {
        // Requests made in this frame wait for the next one, whichever component made them first.
        if (!isRevealTriggered || Time.frameCount <= revealRequestFrame) return;
        isRevealTriggered = false;
        if (isSoundEnabled) Play(SoundType.CharacterReveal);
    }

    public void PlaySound(SoundType type)
    {
        if (!isSoundEnabled) return;
        if (type == SoundType.CharacterReveal)
        {
            if (!isRevealTriggered) revealRequestFrame = Time.frameCount;
            isRevealTriggered = true;
            return;
        }
        Play(type);
    }

    private void Play(SoundType type)
    {
        int i = (int)type;
        var clip = i >= 0 && i < clips.Length ? clips[i] : null;
        if (clip == null) return;
        float volume = i < volumeScales.Length ? volumeScales[i] : 1f;
        Audio.PlayOneShot(clip, volume);
    }

    /// <summary>The sound switch: flips sound on or off and remembers the choice.</summary>
    public void OnSoundButtonClicked()
    {
        isSoundEnabled = !isSoundEnabled;
        UpdateSwitchPicture();
        PlayerPrefs.SetInt(Util.isSoundOnPrefKey, isSoundEnabled ? 1 : 0);
    }

    private void UpdateSwitchPicture()
    {
        if (soundButtonImage != null) soundButtonImage.sprite = isSoundEnabled ? soundOnSprite : soundOffSprite;
    }
}
