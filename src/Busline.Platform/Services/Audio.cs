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
}

/// <summary>Records what played; the headless host's output.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(string clip, float volume, int frame)> played = new();
    public void PlayOneShot(AudioClip clip, float volume) => played.Add((clip.name, volume, Time.frameCount));
}

public static class Audio
{
    public static IAudioOutput output { get; set; } = new RecordingAudio();
    public static float masterVolume { get; set; } = 1f;

    /// <summary>Plays a clip once at a volume factor.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        output.PlayOneShot(clip, Math.Clamp(volume * masterVolume, 0f, 1f));
    }
}
