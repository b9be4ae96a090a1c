using Engine;
using HallCore;

/// <summary>
/// The monster game's music and effect player. Clips come from the archive "sound" and are cached by
/// name; the two sources are the objects "musicAudio" and "effectAudio" (the hall's own when it has
/// made them), found or made again on each play or volume call when missing. Failures are logged,
/// never passed to the scripts.
/// </summary>
public class DGS_SoundManager
{
    const string Archive = "sound";

    static MonsterHostState S => HallRun.Current.MonsterHost;

    public static float musicVolume { get => S.MusicVolume; set => S.MusicVolume = value; }
    public static float effectvolume { get => S.EffectVolume; set => S.EffectVolume = value; }

    internal static AudioSource musicAudio { get => S.MusicAudio; set => S.MusicAudio = value; }
    internal static AudioSource effectAudio { get => S.EffectAudio; set => S.EffectAudio = value; }

    internal static void InitAudioSource()
    {
        if (EngineObject.IsNullOrDestroyed(musicAudio)) musicAudio = FindOrMake("musicAudio");
        if (EngineObject.IsNullOrDestroyed(effectAudio)) effectAudio = FindOrMake("effectAudio");
    }

    static AudioSource FindOrMake(string name)
    {
        if (SceneObject.Find(name)?.GetComponent<AudioSource>() is { } found) return found;
        var o = new SceneObject(name);
        var cam = DGS_GlobalMgr.Instance?.m_mainCamera;
        if (!EngineObject.IsNullOrDestroyed(cam)) o.Transform.SetParent(cam.Transform, true);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        return source;
    }

    /// <summary>A live cached clip, else the clip read from "sound" (cached, also when there is none).</summary>
    internal static AudioClip LoadAudioClip(string name)
    {
        var map = S.Clips;
        if (map.TryGetValue(name, out var clip))
        {
            if (!EngineObject.IsNullOrDestroyed(clip)) return clip;
            Util.Log("--------------------音效重新载入:" + name);
        }
        clip = Tarvix_ResourceManager.LoadAsset<AudioClip>(Archive, name);
        map[name] = clip;
        return clip;
    }

    /// <summary>
    /// Starts the named music, looping, unless the clip playing already has a name found inside
    /// <paramref name="name"/> (a substring test, so "bgm_room2" keeps "bgm_room" playing: the game's
    /// rule, kept). With <paramref name="canPlay"/> false the music stops, whatever its name.
    /// </summary>
    public static void PlayBacksound(string name, bool canPlay)
    {
        InitAudioSource();
        var music = musicAudio;
        if (!canPlay)
        {
            if (music.Clip is not null)
            {
                music.Stop();
                music.Clip = null;
            }
            return;
        }
        if (music.Clip is { } playing && (name ?? "").Contains(ClipName(playing), StringComparison.Ordinal)) return;
        try
        {
            music.Loop = true;
            music.Volume = musicVolume;
            music.Clip = LoadAudioClip(name);
            music.Play();
        }
        catch (Exception e) { Util.Log(name + "播放音效异常" + e.Message); }
    }

    /// <summary>A clip's name as the scripts know it: an archive's clips keep their file's extension, which is cut.</summary>
    static string ClipName(AudioClip clip)
    {
        string n = clip.Name;
        return n.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? n[..^4] : n;
    }

    public static void PlaySound(string name)
    {
        InitAudioSource();
        try
        {
            var clip = LoadAudioClip(name);
            if (clip is not null) effectAudio.PlayOneShot(clip, effectvolume);
        }
        catch (Exception e) { Util.Log(name + "加载音频错误:" + e.Message); }
    }

    public static void PlaySound(string name, float volume)
    {
        InitAudioSource();
        try
        {
            var clip = LoadAudioClip(name);
            if (clip is not null) effectAudio.PlayOneShot(clip, volume);
        }
        catch (Exception e) { Util.Log(name + "音频加载错误:" + e.Message); }
    }

    public static void SetBackMusicVolume(float value)
    {
        InitAudioSource();
        musicVolume = value;
        musicAudio.Volume = value;
    }

    public static void SetSoundVolume(float value)
    {
        InitAudioSource();
        effectvolume = value;
        effectAudio.Volume = value;
    }
}
