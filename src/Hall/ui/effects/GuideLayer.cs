using System;
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>
/// The tutorial mask: an image over the screen whose material draws a covering layer with a hole
/// (a circle, a rounded rectangle or three circles). It is also the image's hit filter: a press
/// inside a circle or rectangle hole passes to what lies under the mask, any other press lands on it.
/// Positions come in as world points and are kept in the mask's local units.
/// </summary>
public class GuideLayer : Behaviour, IHitFilter
{
    public UiMaterial m_guideMaterial;
    public Vector2 centerPos;
    public float radius;
    public float centerX, centerY;
    public float width, height;
    public int shape = -1;

    protected override void OnCreate()
    {
        shape = -1;
        if (SceneObject.GetComponent<Image>() is { } image)
        {
            // The image's own material, shared: every graphic drawing with it shows the same hole.
            image.Material ??= new UiMaterial(Shaders.GuideMask);
            m_guideMaterial = image.Material;
        }
    }

    UiMaterial Material => m_guideMaterial ?? throw new InvalidOperationException("GuideLayer has no image material on " + Name);

    Vector3 ToLocal(float x, float y) => Transform.InverseTransformPoint(new Vector3(x, y, 0f));

    public void Reset()
    {
        var m = Material;
        m.SetFloat("_CenterX", 0);
        m.SetFloat("_CenterY", 0);
        m.SetFloat("_Radius", 0);
        m.SetFloat("_Width", 0);
        m.SetFloat("_Height", 0);
        shape = -1;
    }

    public void SetCenter(float x, float y)
    {
        var m = Material;
        var p = ToLocal(x, y);
        centerPos = new Vector2(p.x, p.y);
        centerX = p.x;
        centerY = p.y;
        m.SetFloat("_CenterX", p.x);
        m.SetFloat("_CenterY", p.y);
    }

    public void SetCircleShape(float x, float y, float r)
    {
        var m = Material;
        shape = 0;
        m.SetFloat("_RoundMode", 0);
        m.SetFloat("_Radius", r);
        radius = r;
        SetCenter(x, y);
    }

    public void SetRectangleShape(float x, float y, float w, float h, float r)
    {
        var m = Material;
        shape = 1;
        m.SetFloat("_RoundMode", 1);
        m.SetFloat("_Width", w);
        m.SetFloat("_Height", h);
        m.SetFloat("_Radius", r);
        width = w;
        height = h;
        SetCenter(x, y);
    }

    public void SetMultiCircle(float x, float y, float r, float x2, float y2, float r2, float x3, float y3, float r3)
    {
        var m = Material;
        shape = 2;
        m.SetFloat("_RoundMode", 2);
        var p = ToLocal(x, y);
        m.SetFloat("_Radius", r); m.SetFloat("_CenterX", p.x); m.SetFloat("_CenterY", p.y);
        p = ToLocal(x2, y2);
        m.SetFloat("_Radius2", r2); m.SetFloat("_CenterX2", p.x); m.SetFloat("_CenterY2", p.y);
        p = ToLocal(x3, y3);
        m.SetFloat("_Radius3", r3); m.SetFloat("_CenterX3", p.x); m.SetFloat("_CenterY3", p.y);
    }

    /// <summary>
    /// True when a press at the screen point lands on the mask. The point goes through the event
    /// camera to the world; an overlay canvas has none, and there screen pixels are world units.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        var world = eventCamera != null ? eventCamera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f)) : new Vector3(screenPoint.x, screenPoint.y, 0f);
        var local = Transform.InverseTransformPoint(world);
        return shape switch
        {
            1 => !Contains(local),
            0 => Vector2.Distance(new Vector2(local.x, local.y), centerPos) >= radius,
            _ => true,
        };
    }

    bool IHitFilter.IsHitValid(Vector2 screenPoint, Camera camera) => IsRaycastLocationValid(screenPoint, camera);

    internal bool Contains(Vector3 pos)
    {
        double hw = width * 0.5, hh = height * 0.5;
        return centerX - hw <= pos.x && pos.x <= centerX + hw && centerY - hh <= pos.y && pos.y <= centerY + hh;
    }
}
