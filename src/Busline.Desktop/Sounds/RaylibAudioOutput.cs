using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Sounds;

/// <summary>
/// Plays the game's clips by name through Raylib. Each clip has a few voices (sound aliases) so
/// overlapping plays do not cut each other off. Without an audio device everything is a silent
/// no-op after one warning.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<string, Sound[]> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    public bool ready { get; }
    public int clipCount => clips.Count;

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("[Audio] no audio device could be opened; the game runs silent");
            return;
        }
        foreach (var name in SoundSynth.Names)
        {
            var samples = SoundSynth.Render(name)!;
            var sound = Load(samples);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"[Audio] the sound \"{name}\" could not be created");
                continue;
            }
            var voices = new Sound[VoicesPerClip];
            voices[0] = sound;
            for (int i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            clips[name] = voices;
        }
        Log.Info($"[Audio] device ready; {clips.Count} sounds synthesised");
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            // Raylib copies the samples into its own buffer, so the pin can end here.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!ready) return;
        if (!clips.TryGetValue(clip.name, out var voices))
        {
            if (unknown.Add(clip.name)) Log.Warning($"[Audio] no sound named \"{clip.name}\"; it stays silent");
            return;
        }
        // A free voice if there is one, else the one that started longest ago.
        int start = nextVoice.GetValueOrDefault(clip.name);
        int chosen = start;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = (start + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[v])) { chosen = v; break; }
        }
        nextVoice[clip.name] = (chosen + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[chosen], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[chosen]);
    }

    public void Dispose()
    {
        foreach (var voices in clips.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
