namespace Busline.Platform;

/// <summary>A sound by name; the host decides what it sounds like.</summary>
public sealed class AudioClip(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}

public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>
    /// The music channel: one clip looping without a seam. Called again with the clip that is already
    /// playing it only changes the volume (the loop goes on where it is); null stops the music.
    /// </summary>
    void SetMusic(AudioClip? clip, float volume);
}

/// <summary>Records what played; the headless host's output.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(string clip, float volume, int frame)> played = new();
    /// <summary>Every change of the music channel; a null clip is a stop.</summary>
    public readonly List<(string? clip, float volume, int frame)> music = new();

    public void PlayOneShot(AudioClip clip, float volume) => played.Add((clip.name, volume, Time.frameCount));
    public void SetMusic(AudioClip? clip, float volume) => music.Add((clip?.name, volume, Time.frameCount));

    /// <summary>The looping clip now playing (null when the music is off) and its volume.</summary>
    public (string? clip, float volume) currentMusic => music.Count == 0 ? (null, 0f) : (music[^1].clip, music[^1].volume);
}

public static class Audio
{
    private static AudioState S => Engine.world.audio;

    /// <summary>Where sound goes. A new output starts with the music stopped.</summary>
    public static IAudioOutput output
    {
        get => S.output;
        set
        {
            var s = S;
            s.output = value;
            s.music = null;
            s.musicVolume = 0f;
        }
    }

    public static float masterVolume
    {
        get => S.masterVolume;
        set => S.masterVolume = value;
    }

    /// <summary>The clip on the music channel, null when no music plays.</summary>
    public static AudioClip? music => S.music;
    /// <summary>The music's volume factor as last asked for (before the master volume).</summary>
    public static float musicVolume => S.musicVolume;

    /// <summary>Plays a clip once at a volume factor.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        var s = S;
        s.output.PlayOneShot(clip, Math.Clamp(volume * s.masterVolume, 0f, 1f));
    }

    /// <summary>
    /// Loops <paramref name="clip"/> on the music channel at a volume factor; null stops it. Asking for
    /// what already plays does nothing, so callers may ask every frame.
    /// </summary>
    public static void SetMusic(AudioClip? clip, float volume = 1f)
    {
        var s = S;
        volume = Math.Clamp(volume, 0f, 1f);
        if (clip == null)
        {
            if (s.music == null) return;
            s.music = null;
            s.musicVolume = 0f;
            s.output.SetMusic(null, 0f);
            return;
        }
        if (s.music != null && s.music.name == clip.name && s.musicVolume == volume) return;
        s.music = clip;
        s.musicVolume = volume;
        s.output.SetMusic(clip, Math.Clamp(volume * s.masterVolume, 0f, 1f));
    }
}

/// <summary>One world's sound output and music channel.</summary>
internal sealed class AudioState
{
    public IAudioOutput output = new RecordingAudio();
    public float masterVolume = 1f;
    public AudioClip? music;
    public float musicVolume;
}
