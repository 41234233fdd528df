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
    /// <summary>A soft "no" for a tap the game read but cannot carry out (a passenger with no way out).</summary>
    TapRefused = 8,
}

/// <summary>
/// Plays the game's one-shot effects and the background music, and owns the sound and music
/// switches. Reveals are gathered: however many passengers become free in one frame, the next frame
/// plays one reveal sound. The music loops on through scene changes (every scene's manager asks for
/// the same clip) and dips under the success fanfare.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager instance { get => World.Require<SoundManager>(); set => World.Set(value); }

    /// <summary>One clip per <see cref="SoundType"/>, by number (scene content; the host voices them by name).</summary>
    public AudioClip?[] clips = DefaultClips();

    /// <summary>One volume factor per <see cref="SoundType"/>, by number.</summary>
    public float[] volumeScales = [0.8f, 0.45f, 0.6f, 0.7f, 1f, 0.6f, 0.8f, 0.9f];

    /// <summary>Sprite ids of the sound switch.</summary>
    public string soundOnSprite = UI.UiStyle.soundOnSprite;
    public string soundOffSprite = UI.UiStyle.soundOffSprite;
    /// <summary>The sound switch's picture (may be absent in a scene without settings).</summary>
    public Image? soundButtonImage;

    /// <summary>Sprite ids of the music switch.</summary>
    public string musicOnSprite = UI.UiStyle.musicOnSprite;
    public string musicOffSprite = UI.UiStyle.musicOffSprite;
    /// <summary>The music switch's picture (may be absent in a scene without settings).</summary>
    public Image? musicButtonImage;

    /// <summary>The background loop (the host voices it by name) and its volume.</summary>
    public AudioClip? musicClip = new(musicClipName);
    public float musicVolume = 0.5f;
    /// <summary>Under the fanfare the music drops to this share of its volume for a while, then comes back.</summary>
    public float duckLevel = 0.2f;
    public float duckHoldSeconds = 1.3f;
    public float duckFallSeconds = 0.12f;
    public float duckRiseSeconds = 1f;

    public const string musicClipName = "Music";
    /// <summary>The key that flips the music on the desktop, wherever the player is.</summary>
    public const string musicToggleKey = "N";

    public bool isSoundEnabled = true;
    /// <summary>Whether the background music plays; read from the profile at creation.</summary>
    public bool isMusicEnabled = true;
    public bool isRevealTriggered;
    private int revealRequestFrame;
    private float duck = 1f;
    private float duckHoldLeft;

    /// <summary>The share of <see cref="musicVolume"/> the music has now: 1 normally, lower while ducked.</summary>
    public float musicDuck => duck;

    public static AudioClip?[] DefaultClips() =>
        Enum.GetValues<SoundType>().Select(t => (AudioClip?)new AudioClip(t.ToString())).ToArray();

    protected internal override void Awake()
    {
        instance = this;
        isSoundEnabled = PlayerPrefs.GetInt(Util.isSoundOnPrefKey, 1) == 1;
        isMusicEnabled = PlayerPrefs.GetInt(Util.isMusicOnPrefKey, 1) == 1;
        UpdateSwitchPicture();
        UpdateMusicSwitchPicture();
    }

    protected internal override void Start()
    {
        // The switch pictures may be set after creation (they live in the settings popup).
        UpdateSwitchPicture();
        UpdateMusicSwitchPicture();
        ApplyMusic();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(musicToggleKey)) OnMusicButtonClicked();
        UpdateDuck(Time.unscaledDeltaTime);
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
        if (type == SoundType.LevelSuccess) duckHoldLeft = duckHoldSeconds;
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

    /// <summary>The music switch: starts or stops the music and remembers the choice.</summary>
    public void OnMusicButtonClicked()
    {
        isMusicEnabled = !isMusicEnabled;
        UpdateMusicSwitchPicture();
        PlayerPrefs.SetInt(Util.isMusicOnPrefKey, isMusicEnabled ? 1 : 0);
        ApplyMusic();
    }

    private void UpdateDuck(float dt)
    {
        if (duckHoldLeft > 0f)
        {
            duckHoldLeft -= dt;
            if (duck > duckLevel) duck = MathF.Max(duckLevel, duck - dt * (1f - duckLevel) / MathF.Max(duckFallSeconds, 1e-3f));
        }
        else if (duck < 1f)
        {
            duck = MathF.Min(1f, duck + dt * (1f - duckLevel) / MathF.Max(duckRiseSeconds, 1e-3f));
        }
        else return;
        ApplyMusic();
    }

    private void ApplyMusic() => Audio.SetMusic(isMusicEnabled ? musicClip : null, musicVolume * duck);

    private void UpdateMusicSwitchPicture()
    {
        if (musicButtonImage != null) musicButtonImage.sprite = isMusicEnabled ? musicOnSprite : musicOffSprite;
    }

    private void UpdateSwitchPicture()
    {
        if (soundButtonImage != null) soundButtonImage.sprite = isSoundEnabled ? soundOnSprite : soundOffSprite;
    }
}
