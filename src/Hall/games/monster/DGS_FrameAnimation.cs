using Engine;

/// <summary>
/// Plays a list of sprites on the UI image of its object at <see cref="m_fps"/> frames a second, forwards
/// or backwards, once or looping. A step comes when the time gathered since the last one exceeds one
/// period; the surplus is dropped. With no frames, or a frame rate of 0 or less, it never steps.
/// </summary>
public class DGS_FrameAnimation : Behaviour
{
    public float m_fps = 5f;
    /// <summary>The frames in play order.</summary>
    public List<Sprite> m_spriteFrames = new();
    /// <summary>Play from the first frame at start.</summary>
    public bool m_autoPlay = true;
    /// <summary>True forwards, false backwards.</summary>
    public bool m_foward = true;
    /// <summary>Wrap around at the ends instead of stopping.</summary>
    public bool m_loop;
    internal bool m_isPlaying;
    internal Image m_imageSource;
    internal int m_curFrame;
    internal float m_delta;

    public int FrameCount => m_spriteFrames?.Count ?? 0;

    protected override void OnCreate()
    {
        m_imageSource = GetComponent<Image>();
        if (m_imageSource is not null && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    // without auto-play the player stays as it is: stopped, or playing when a script played it before its first frame
    protected override void OnStart()
    {
        // an auto-playing player without frames has nothing to show
        if (m_autoPlay && FrameCount > 0) Play();
    }

    /// <summary>From frame 0, forwards; the next frame update already steps to frame 1.</summary>
    public void Play()
    {
        m_curFrame = 0;
        Show(0);
        m_foward = true;
        m_isPlaying = true;
        m_delta = Period;
    }

    /// <summary>Backwards, from the frame shown and with the time gathered so far.</summary>
    public void PlayReverse()
    {
        m_foward = false;
        m_isPlaying = true;
    }

    public void Pause() => m_isPlaying = false;

    public void Resume() => m_isPlaying = true;

    public void Stop()
    {
        m_curFrame = 0;
        Show(0);
        m_isPlaying = false;
    }

    public void Rewind() => Play();

    // one frame's time; none for a rate of 0 or less (such a player never steps)
    float Period => m_fps > 0f ? 1f / m_fps : 0f;

    protected override void OnUpdate()
    {
        int count = FrameCount;
        if (!m_isPlaying || count == 0 || m_fps <= 0f) return;
        m_delta += Time.DeltaTime;
        if (!(m_delta > 1f / m_fps)) return;
        m_delta = 0f;
        m_curFrame += m_foward ? 1 : -1;
        if (m_curFrame >= count)
        {
            if (!m_loop)
            {
                m_isPlaying = false;
                return;
            }
            m_curFrame = 0;
        }
        else if (m_curFrame < 0)
        {
            if (!m_loop)
            {
                m_isPlaying = false;
                return;
            }
            m_curFrame = count - 1;
        }
        Show(m_curFrame);
    }

    void Show(int i)
    {
        if (m_imageSource is null || m_imageSource.IsDestroyed || (uint)i >= (uint)FrameCount) return;
        m_imageSource.Sprite = m_spriteFrames[i];
        m_imageSource.SetNativeSize();
    }
}
