using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Plays clips through Raylib. When no audio device can be opened (a machine without sound,
/// CI) it stays silent: <see cref="Available"/> is false and every call does nothing.
/// </summary>
public sealed class AudioOutput : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip;
        public bool Loop;
        public bool Paused;
        public bool Ended;
    }

    readonly Dictionary<AudioClip, Sound> decoded = new();
    readonly List<Voice> voices = new();
    readonly List<AudioClip> released = new();

    AudioOutput() { }

    public bool Available { get; private set; }

    /// <summary>
    /// Opens the default audio device. A missing device (or a missing sound library) is
    /// logged once and leaves the output silent.
    /// </summary>
    public static AudioOutput Open(bool tryDevice = true)
    {
        var o = new AudioOutput();
        if (tryDevice && HasDevice())
        {
            try
            {
                Raylib.InitAudioDevice();
                o.Available = Raylib.IsAudioDeviceReady();
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                Log.Warning("audio: " + ex.Message);
            }
        }
        if (!o.Available) Log.Info("audio: no audio device, sound is off");
        AudioClip.Released += o.OnReleased;
        return o;
    }

    /// <summary>
    /// A cheap check before asking the sound library for a device: without any ALSA card,
    /// PulseAudio or PipeWire socket there is nothing to open, and opening would only wait.
    /// </summary>
    static bool HasDevice()
    {
        if (Environment.GetEnvironmentVariable("HALL_NO_AUDIO") == "1") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (File.Exists("/proc/asound/cards") && File.ReadAllText("/proc/asound/cards").Contains('['))
                return true;
        }
        catch (IOException) { }
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    void OnReleased(AudioClip clip)
    {
        lock (released) released.Add(clip);
    }

    Sound? Decode(AudioClip clip)
    {
        if (decoded.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(clip.FileExtension, clip.EncodedBytes);
        unsafe
        {
            if (wave.Data == null || wave.SampleCount == 0)
            {
                Log.Error($"audio clip \"{clip.Name}\" could not be decoded");
                return null;
            }
        }
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        decoded[clip] = s;
        return s;
    }

    public object Play(AudioClip clip, float volume, bool loop)
    {
        if (!Available || clip is null || clip.IsDestroyed) return null;
        if (Decode(clip) is not { } sound) return null;
        // Each voice gets its own alias so that the same clip can sound several times at once.
        var v = new Voice { Sound = Raylib.LoadSoundAlias(sound), Clip = clip, Loop = loop };
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.Sound);
        voices.Add(v);
        return v;
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || v.Ended) return;
        Raylib.StopSound(v.Sound);
        End(v);
    }

    public void Pause(object voice)
    {
        if (voice is Voice { Ended: false } v) { Raylib.PauseSound(v.Sound); v.Paused = true; }
    }

    public void Resume(object voice)
    {
        if (voice is Voice { Ended: false } v) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is Voice { Ended: false } v) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(object voice) => voice is Voice { Ended: false };

    void End(Voice v)
    {
        v.Ended = true;
        Raylib.UnloadSoundAlias(v.Sound);
        voices.Remove(v);
    }

    public void Update()
    {
        if (!Available) { lock (released) released.Clear(); return; }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else End(v);
        }
        lock (released)
        {
            foreach (var clip in released)
                if (decoded.Remove(clip, out var s))
                {
                    foreach (var v in voices.ToArray())
                        if (ReferenceEquals(v.Clip, clip)) { Raylib.StopSound(v.Sound); End(v); }
                    Raylib.UnloadSound(s);
                }
            released.Clear();
        }
    }

    public void Dispose()
    {
        AudioClip.Released -= OnReleased;
        if (!Available) return;
        foreach (var v in voices.ToArray()) Stop(v);
        foreach (var s in decoded.Values) Raylib.UnloadSound(s);
        decoded.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
