using System.Text;
using Engine;

/// <summary>
/// A frame-rate label in large red text with the quality level's name, measured over
/// <see cref="m_updateInterval"/> of real time. Shown while <see cref="FpsShow"/> is on.
/// </summary>
public class DGS_ShowFPS : Behaviour, IGuiDrawer
{
    public float m_updateInterval = 0.5f;
    internal int m_frames;
    internal float m_timer;
    internal int m_curFPS;
    internal int m_quality;
    internal string m_qualityName = "";
    internal StringBuilder m_stringBuilder;
    internal GuiStyle m_style;
    public bool m_show;

    public bool FpsShow { get => m_show; set => m_show = value; }

    /// <summary>The label's text; empty until the first measurement.</summary>
    public string Text => m_stringBuilder?.ToString() ?? "";

    protected override void OnEnable() => ImmediateGui.Current.Add(this);

    protected override void OnDisable() => ImmediateGui.Current.Remove(this);

    protected override void OnStart()
    {
        m_stringBuilder = new StringBuilder(100);
        m_quality = Quality.Level;
        m_qualityName = Quality.LevelName;
        m_style = new GuiStyle { DrawBackground = false, TextColor = new Color(1, 0, 0), FontSize = 30 };
    }

    protected override void OnUpdate()
    {
        m_frames++;
        m_timer += Time.UnscaledDeltaTime;
        if (m_timer > m_updateInterval)
        {
            m_curFPS = (int)(m_frames / m_timer);
            m_frames = 0;
            m_timer = 0f;
            m_stringBuilder.Clear();
            m_stringBuilder.Append("帧率:").Append(m_curFPS).Append(" 质量:").Append(m_qualityName);
        }
    }

    void IGuiDrawer.OnGui()
    {
        if (m_show && m_style != null) GuiLayout.Label(Text, m_style);
    }
}
