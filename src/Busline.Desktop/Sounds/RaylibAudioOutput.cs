using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Sounds;

/// <summary>
/// Plays the game's clips by name through Raylib. Each clip has a few voices (sound aliases) so
/// overlapping plays do not cut each other off. Music goes through a stream fed from the looping
/// samples; those are synthesised on a worker thread so the window opens without waiting for them,
/// and the music starts once they are ready. Without an audio device everything is a silent no-op
/// after one warning.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int voicesPerClip = 4;

    private readonly Dictionary<string, Sound[]> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    // Half a second per stream buffer: a slow frame (a scene being built) must not starve the music.
    private const int musicChunkFrames = SoundSynth.sampleRate / 2;

    private readonly Task<short[]>? musicRender;
    private short[]? musicLoop;
    private AudioStream musicStream;
    private bool musicStreamLoaded;
    private readonly short[] musicChunk = new short[musicChunkFrames];
    private int musicCursor;
    private string? musicWanted;
    private float musicVolume;
    private bool musicPlaying;

    public bool ready { get; }
    public int clipCount => clips.Count;
    /// <summary>True while the music stream is running.</summary>
    public bool musicRunning => musicPlaying;

    public RaylibAudioOutput()
    {
        // The sound library's own complaints about a missing device would reach the terminal; the line below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.While(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
            var voices = new Sound[voicesPerClip];
            voices[0] = sound;
            for (int i = 1; i < voicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            clips[name] = voices;
        }
        Log.Info($"[Audio] device ready; {clips.Count} sounds synthesised");
        musicRender = Task.Run(SoundSynth.RenderMusic);
    }

    private static unsafe Sound Load(short[] samples)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.sampleRate, SampleSize = 16, Channels = 1, Data = p };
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

    public void SetMusic(AudioClip? clip, float volume)
    {
        if (clip != null && clip.name != SoundSynth.musicName)
        {
            if (unknown.Add(clip.name)) Log.Warning($"[Audio] no music named \"{clip.name}\"; it stays silent");
            clip = null;
        }
        musicWanted = clip?.name;
        musicVolume = Math.Clamp(volume, 0f, 1f);
        if (musicStreamLoaded) Raylib.SetAudioStreamVolume(musicStream, musicVolume);
    }

    private bool musicHeld;

    /// <summary>While the game is paused the music waits where it is; it goes on from there.</summary>
    public void Hold(bool hold)
    {
        if (hold == musicHeld) return;
        musicHeld = hold;
        if (!ready || !musicPlaying) return;
        if (hold) Raylib.PauseAudioStream(musicStream);
        else Raylib.ResumeAudioStream(musicStream);
    }

    /// <summary>Once a frame: starts or stops the music as asked and keeps its stream fed.</summary>
    public void Update()
    {
        if (!ready || musicHeld) return;
        if (musicWanted == null)
        {
            if (musicPlaying) { Raylib.StopAudioStream(musicStream); musicPlaying = false; }
            return;
        }
        if (!musicStreamLoaded && !LoadMusic()) return;
        if (!musicPlaying)
        {
            // Start from the top with both buffers full.
            musicCursor = 0;
            Raylib.SetAudioStreamVolume(musicStream, musicVolume);
            Feed();
            Feed();
            Raylib.PlayAudioStream(musicStream);
            musicPlaying = true;
        }
        while (Raylib.IsAudioStreamProcessed(musicStream)) Feed();
    }

    private bool LoadMusic()
    {
        if (musicRender is not { IsCompleted: true }) return false;
        if (musicLoop == null)
        {
            if (!musicRender.IsCompletedSuccessfully)
            {
                Log.Warning($"[Audio] the music could not be made: {musicRender.Exception?.GetBaseException().Message}");
                musicWanted = null;
                return false;
            }
            musicLoop = musicRender.Result;
        }
        Raylib.SetAudioStreamBufferSizeDefault(musicChunkFrames);
        musicStream = Raylib.LoadAudioStream(SoundSynth.sampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(musicStream))
        {
            Log.Warning("[Audio] the music stream could not be opened; the game runs without music");
            musicWanted = null;
            musicLoop = null;
            return false;
        }
        musicStreamLoaded = true;
        Log.Info($"[Audio] music ready ({musicLoop.Length / (float)SoundSynth.sampleRate:0.#} s loop)");
        return true;
    }

    private unsafe void Feed()
    {
        var loop = musicLoop!;
        for (int i = 0; i < musicChunk.Length; i++)
        {
            musicChunk[i] = loop[musicCursor];
            if (++musicCursor == loop.Length) musicCursor = 0;
        }
        fixed (short* p = musicChunk) Raylib.UpdateAudioStream(musicStream, p, musicChunk.Length);
    }

    public void Dispose()
    {
        if (musicStreamLoaded)
        {
            Raylib.StopAudioStream(musicStream);
            Raylib.UnloadAudioStream(musicStream);
            musicStreamLoaded = false;
        }
        foreach (var voices in clips.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
