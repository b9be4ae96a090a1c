using Engine;
using LuaRuntime;

/// <summary>
/// One item of the monster game's carousel, on a child of its container: placed, scaled and faded by the
/// carousel's curves at its item value, and telling the scripts (<see cref="sa"/>, <see cref="sh"/>) when it
/// shrinks out of sight ("OnPause") and while it is shown ("OnResume").
/// </summary>
public class DGS_ScrollFlowItem : Component
{
    public RectTransform rect;
    internal Image img;
    internal RawImage rawImg;
    internal float initOffsetY;
    internal float offsetY = -160f;
    internal bool isInitOffset;
    internal bool isOffset;
    public float itemValue;
    public float scaleValue;
    public int tag;
    public string itemName = "";
    public LuaTable sa;
    public LuaTable sh;
    internal Color color;
    internal Vector2 pos;
    internal DGS_ScrollFlow parent;

    // the pause and resume functions found on sa and sh, kept while the same tables stay set
    readonly Calls saCalls = new(), shCalls = new();

    /// <summary>Joins the carousel: its own rectangle, its placement and the colour of its image.</summary>
    public void Init(DGS_ScrollFlow flow)
    {
        parent = flow;
        rect = Transform as RectTransform;
        Vector3 p = Transform.localPosition;
        pos = new Vector2(p.x, p.y);
        if (isInitOffset) pos.y += initOffsetY;
        if (img != null) color = img.Color;
        if (rawImg != null) color = rawImg.Color;
    }

    public void SetTag(int t) => tag = t;

    /// <summary>Moves the item by shift item-value units and refreshes it.</summary>
    public void Drag(float shift)
    {
        itemValue += shift;
        Refresh();
    }

    /// <summary>Places, scales and fades the item at its value, then tells the scripts whether it is out of sight.</summary>
    public void Refresh()
    {
        DGS_ScrollFlow flow = parent;
        if (flow == null) return;
        scaleValue = flow.GetScale(itemValue);
        Transform.localScale = new Vector3(scaleValue, scaleValue, 1f);
        pos.x = flow.GetPosition(itemValue);
        if (isOffset) pos.y = initOffsetY + (1f - scaleValue) * offsetY;
        Transform.localPosition = new Vector3(pos.x, pos.y, 0f);
        color.a = flow.GetAlpha(itemValue);
        if (img != null) img.Color = color;
        if (rawImg != null) rawImg.Color = color;
        bool pause = scaleValue <= 0.1f;
        saCalls.Run(sa, pause, SceneObject);
        shCalls.Run(sh, pause, SceneObject);
    }

    protected override void OnDestroy()
    {
        saCalls.Drop();
        shCalls.Drop();
    }

    /// <summary>table:OnPause(object) or table:OnResume(object), the functions found once per table.</summary>
    sealed class Calls
    {
        LuaTable of;
        LuaFunction onPause, onResume;

        public void Run(LuaTable t, bool pause, SceneObject go)
        {
            if (t == null || !t.IsAlive) return;
            if (!ReferenceEquals(t, of))
            {
                Drop();
                of = t;
            }
            LuaFunction f = pause ? onPause ??= t.FindFunction("OnPause") : onResume ??= t.FindFunction("OnResume");
            if (f == null) return;
            try
            {
                f.BeginPCall();
                f.Push(t);
                f.PushObject(go);
                f.PCall();
                f.EndPCall();
            }
            catch (LuaException e) { Log.Error("DGS_ScrollFlowItem " + (pause ? "OnPause" : "OnResume") + ": " + e.Message); }
        }

        public void Drop()
        {
            onPause?.Release();
            onResume?.Release();
            onPause = onResume = null;
            of = null;
        }
    }
}
