namespace Engine;

/// <summary>
/// Plays audio clips on its object: one main clip (<see cref="Play"/>, optionally looping) and
/// any number of one-shots on top. Sound goes through <see cref="Output"/>; without an output
/// (headless, no device) a source still plays by the clock: it is playing for the clip's
/// length, silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class Voice
    {
        public object Handle;
        public AudioClip Clip;
        public float Scale = 1f;
        public double Elapsed;
        public bool Loop;
    }

    /// <summary>What plays the sound, set by the backend; null plays nothing.</summary>
    // kept process-wide: the audio device of the process's one window, not a run's state
    public static IAudioOutput Output { get; set; }

    Voice main;
    List<Voice> oneShots = new();
    float volume = 1f;
    bool mute, paused;

    public AudioClip Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Start playing the clip when the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    /// <summary>True while the main clip or a one-shot is sounding (or would be, without an output).</summary>
    public bool IsPlaying => main != null || oneShots.Count > 0;

    /// <summary>Seconds played of the main clip.</summary>
    public float Time => main == null ? 0f : (float)(main.Clip.Length > 0 && main.Loop ? main.Elapsed % main.Clip.Length : main.Elapsed);

    float Effective(float scale) => mute ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    /// <summary>Plays the clip from the start (stopping the main clip if it was playing).</summary>
    public void Play()
    {
        StopVoice(main);
        main = null;
        paused = false;
        if (Clip is null || Clip.IsDestroyed) return;
        main = Start(Clip, 1f, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed || !IsActiveAndEnabled) return;
        oneShots.Add(Start(clip, volumeScale, false));
    }

    Voice Start(AudioClip clip, float scale, bool loop)
    {
        var v = new Voice { Clip = clip, Scale = scale, Loop = loop };
        v.Handle = Output?.Play(clip, Effective(scale), loop);
        return v;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopVoice(main);
        main = null;
        foreach (var v in oneShots) StopVoice(v);
        oneShots.Clear();
        paused = false;
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        ForEach(v => Output?.Pause(v.Handle));
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        ForEach(v => Output?.Resume(v.Handle));
    }

    void ForEach(Action<Voice> a)
    {
        if (main != null && main.Handle != null) a(main);
        foreach (var v in oneShots) if (v.Handle != null) a(v);
    }

    static void StopVoice(Voice v)
    {
        if (v?.Handle != null) Output?.Stop(v.Handle);
    }

    void ApplyVolume()
    {
        if (Output == null) return;
        if (main?.Handle != null) Output.SetVolume(main.Handle, Effective(main.Scale));
        foreach (var v in oneShots) if (v.Handle != null) Output.SetVolume(v.Handle, Effective(v.Scale));
    }

    /// <summary>Advances voices and drops the ones that have ended.</summary>
    bool Ended(Voice v, double dt)
    {
        if (v.Clip.IsDestroyed) { StopVoice(v); return true; }
        v.Elapsed += dt;
        if (v.Handle != null && Output != null) return !Output.IsPlaying(v.Handle);
        return !v.Loop && v.Elapsed >= v.Clip.Length;
    }

    protected override void OnUpdate()
    {
        if (paused) return;
        double dt = Engine.Time.UnscaledDeltaTime;
        if (main != null && Ended(main, dt)) main = null;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (Ended(oneShots[i], dt)) oneShots.RemoveAt(i);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && Clip is { IsDestroyed: false }) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnPauseChanged(bool appPaused)
    {
        if (appPaused) ForEach(v => Output?.Pause(v.Handle));
        else if (!paused) ForEach(v => Output?.Resume(v.Handle));
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        main = null;
        oneShots = new();
        paused = false;
    }
}
