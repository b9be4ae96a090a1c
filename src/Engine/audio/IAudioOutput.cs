namespace Engine;

/// <summary>
/// What plays sounds for <see cref="AudioSource"/>s. Without one (headless runs, no device)
/// sources still keep their playing state by the clock, silently.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a voice handle, or null when it cannot be played.</summary>
    object Play(AudioClip clip, float volume, bool loop);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    void SetVolume(object voice, float volume);
    /// <summary>False once a voice has ended by itself.</summary>
    bool IsPlaying(object voice);
    /// <summary>Called once per frame (looping voices restart, ended ones are freed).</summary>
    void Update();
}
