using Engine;
using Engine.Events;
using Engine.Physics;

/// <summary>
/// The lock-mode input layer of the fishing game: a full-screen UI image above the water. While
/// lock mode is on it catches the pointer and passes every press and release on to what lies under
/// it; while a finger is down it casts a ray into the water each physics step and locks the fish
/// under the finger (one fish at a time).
/// </summary>
public class BY_LockFishAction : Behaviour, IPointerDown, IPointerUp
{
    /// <summary>The camera that shows the fish.</summary>
    public Camera gameCamera;
    public Image image;
    internal bool lockSwitch;
    internal bool press;
    internal Transform fishTrans;
    internal List<UiHit> touchResults;

    const float RayLength = 250f;

    protected override void OnCreate()
    {
        lockSwitch = false;
        press = false;
        touchResults = new List<UiHit>();
        image = GetComponent<Image>();
        if (image != null) image.RaycastTarget = false;
    }

    /// <summary>Lock mode: on, the image catches the pointer; off, the locked fish is let go.</summary>
    public bool LockSwitch
    {
        get => lockSwitch;
        set
        {
            lockSwitch = value;
            if (!value && fishTrans != null)
            {
                fishTrans.GetComponent<BY_FishAction>()?.Lock(false);
                fishTrans = null;
            }
            if (image != null) image.RaycastTarget = value;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        press = true;
        PassOn(e, down: true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        press = false;
        PassOn(e, down: false);
    }

    // buttons and the like under the layer still get the press
    void PassOn(PointerEvent e, bool down)
    {
        if (e == null) return;
        touchResults ??= new List<UiHit>();
        touchResults.Clear();
        EventRouter.Current?.RaycastAll(e.position, touchResults);
        var self = SceneObject;
        foreach (var hit in touchResults)
        {
            var target = hit.Target;
            if (target == null || target == self) continue;
            if (down) UiExecute.Execute(target, e, UiExecute.Down);
            else UiExecute.Execute(target, e, UiExecute.Up);
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!lockSwitch || !press || gameCamera == null) return;
        var ray = gameCamera.ScreenPointToRay(Input.MousePosition);
        if (PhysicsWorld.Raycast(ray, out var hit, RayLength, 1 << BY_VantorToLua.fishCollideLayer))
        {
            var root = hit.collider?.Transform.parent;
            // a collider without a fish above it is skipped
            if (root?.GetComponent<BY_FishAction>() is not { } fish) return;
            if (fish.isLock) return;
            if (fishTrans != null) fishTrans.GetComponent<BY_FishAction>()?.Lock(false);
            fishTrans = root;
            fish.Lock(true);
        }
        else if (fishTrans != null)
        {
            fishTrans.GetComponent<BY_FishAction>()?.Lock(false);
            fishTrans = null;
        }
    }
}
