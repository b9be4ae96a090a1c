using System.Collections.Generic;
using Engine;

/// <summary>A canvas sorting order that follows <see cref="InitOrder"/>: set at start and on the frame after a change.</summary>
public class SortLayerReset : Behaviour
{
    public int InitOrder;
    public int _lastOrder;

    protected override void OnStart() => ResetSortLayer(InitOrder);

    protected override void OnUpdate()
    {
        if (InitOrder != _lastOrder) ResetSortLayer(InitOrder);
    }

    public void ResetSortLayer(int iorder)
    {
        InitOrder = _lastOrder = iorder;
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null) { canvas.SortingOrder = iorder; return; }
        canvas = SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = iorder;
        // Every canvas here takes pointer input through the event router: no raycaster to add.
    }
}

/// <summary>A sorting order applied once at start: to the object's canvas (with override sorting) or to every renderer at and under it.</summary>
public class UIDepth : Behaviour
{
    readonly List<SpriteRenderer> sprites = new();
    readonly List<ParticleEmitter> emitters = new();

    public int order;
    public bool isUI = true;

    protected override void OnStart()
    {
        if (isUI)
        {
            var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        SceneObject.GetComponentsInChildren(false, sprites);
        foreach (var s in sprites) s.SortingOrder = order;
        SceneObject.GetComponentsInChildren(false, emitters);
        foreach (var e in emitters) e.SortingOrder = order;
        sprites.Clear();
        emitters.Clear();
    }
}
