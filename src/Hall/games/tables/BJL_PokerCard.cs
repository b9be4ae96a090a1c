using Engine;

/// <summary>
/// Makes a squeeze card from the card model (art/card.glb): the card object with its eight variant
/// children "Variant1".."Variant8" in drag-type order, each with an animator of its own (the states
/// "Rub", whose speed is the float "speed", and "Turn", from the model's clips "Rub&lt;k&gt;" and
/// "Turn&lt;k&gt;"; "Turn" sends the animation event "HandleEvent" with "Turn" near its end) and a
/// <see cref="BJL_RubPoker"/> whose node is the card object and whose <see cref="BJL_RubPoker.matFore"/>
/// is the card's face material (shared by the variants of one card). Only the first variant starts active. The card object also gets <see cref="BJL_RubPokerRotate"/>, which switches
/// the layout when a finger lifts after a drag over the card's centre.
/// </summary>
public static class BJL_PokerCard
{
    /// <summary>The card object under <paramref name="parent"/>, or null (with a log line) when the model has no variants.</summary>
    public static SceneObject Build(Model model, Transform parent, int cardId)
    {
        if (model == null) { Log.Error("BJL_PokerCard: no card model"); return null; }
        var root = model.Instantiate(parent);
        var own = root.GetComponent<Animator>();
        if (own != null) EngineObject.DestroyImmediate(own);
        var byName = new Dictionary<string, MotionClip>(StringComparer.Ordinal);
        foreach (var c in model.Clips) byName[c.Name] = c;
        for (int k = 1; k <= 8; k++)
        {
            var v = root.Transform.Find("Variant" + k);
            if (v == null || !byName.TryGetValue("Rub" + k, out var rub) || !byName.TryGetValue("Turn" + k, out var turn))
            {
                Log.Error($"BJL_PokerCard: the model \"{model.Name}\" has no variant {k}");
                EngineObject.DestroyImmediate(root);
                return null;
            }
            var controller = new AnimatorController("Card" + k).AddParameter("speed", ParameterKind.Float, 1f);
            var rubClip = Below(rub, "Rub", "Variant" + k + "/");
            var turnClip = Below(turn, "Turn", "Variant" + k + "/");
            turnClip.AddEvent(turnClip.Length * 0.9f, "HandleEvent", "Turn");
            controller.Clips.Add(rubClip);
            controller.Clips.Add(turnClip);
            var layer = controller.AddLayer("Base Layer");
            layer.AddState("Rub", rubClip).SpeedParameter = "speed";
            layer.AddState("Turn", turnClip);
            v.SceneObject.SetActive(k == 1);
            var animator = v.SceneObject.AddComponent<Animator>();
            animator.Controller = controller;
            var rubPoker = v.SceneObject.AddComponent<BJL_RubPoker>();
            rubPoker.animator = animator;
            rubPoker.node = root.Transform;
            rubPoker.cardId = cardId;
            rubPoker.matFore = Face(v);
        }
        root.AddComponent<BJL_RubPokerRotate>();
        return root;
    }

    static Material Face(Transform variant)
    {
        var skin = variant.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
        var mats = skin?.SharedMaterials;
        return mats is { Length: > 1 } ? mats[1] : null;
    }

    /// <summary>The clip under a new name, not looping, its tracks' paths taken from below <paramref name="prefix"/>.</summary>
    static MotionClip Below(MotionClip clip, string name, string prefix)
    {
        var copy = new MotionClip(name, loop: false);
        foreach (var t in clip.Tracks)
            copy.Add(new ClipTrack(t.Path.StartsWith(prefix, StringComparison.Ordinal) ? t.Path[prefix.Length..] : t.Path, t.Property, t.Curve, t.Sprites));
        foreach (var e in clip.Events) copy.AddEvent(e.Time, e.Function, e.Argument);
        return copy;
    }
}

/// <summary>
/// On the card object: when the first finger lifts after a drag that chose no type (one over the
/// card's centre), the active variant switches the card between the upright and the turned layout.
/// A tap without a move switches nothing.
/// </summary>
public sealed class BJL_RubPokerRotate : Behaviour
{
    bool moved;

    protected override void OnUpdate()
    {
        if (Input.TouchCount == 0) { moved = false; return; }
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) moved = false;
        else if (touch.phase == TouchPhase.Moved) moved = true;
        if (touch.phase != TouchPhase.Ended || !moved) return;
        moved = false;
        var t = Transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var v = t.GetChild(i).SceneObject.GetComponent<BJL_RubPoker>();
            if (v == null || !v.IsActiveAndEnabled) continue;
            if (v.isStartRub && !v.isTurned && v.type == 0) v.CheckRotate(new Vector3(touch.position.x, touch.position.y, 0f));
            return;
        }
    }
}
