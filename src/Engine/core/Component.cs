using System.Reflection;

namespace Engine;

/// <summary>
/// Something attached to a scene object. Components receive the lifecycle steps of their object:
/// creation (inside the activation call), enable/disable, start (before the first update), update,
/// late update, fixed update, pause changes and destroy. Override the On* methods you need; the
/// loop only calls the per-frame steps a type actually overrides.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner;
    bool enabled = true;
    internal bool created, running, started, startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, pauseSlot = -1;
    internal ComponentTypeInfo typeInfo;

    protected Component() { typeInfo = ComponentTypeInfo.Get(GetType()); }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner;

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => owner?.Transform;

    public override string Name
    {
        get => owner != null ? owner.Name : base.Name;
        set { if (owner != null) owner.Name = value; else base.Name = value; }
    }

    public string Tag { get => owner?.Tag; set { if (owner != null) owner.Tag = value; } }

    /// <summary>Enabled components on active objects get their per-frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshState();
        }
    }

    /// <summary>True when enabled, created and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => running;

    /// <summary>True once the start step has run.</summary>
    public bool HasStarted => started;

    // Lifecycle steps, overridden by component types.
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the clone after <see cref="EngineObject.Instantiate{T}"/> copied this component's fields and remapped
    /// its references to objects of the cloned tree. Deep-copy your own collections here when the clone must not share them.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokePause(bool p) => OnPauseChanged(p);

    internal void InvokeStart()
    {
        startQueued = false;
        if (started || !running || IsDestroyed) return;
        started = true;
        try { OnStart(); } catch (Exception e) { Log.Exception(e); }
        if (running && !IsDestroyed) World.Current.Register(this);
    }

    /// <summary>Brings the component in line with its object's state: creation when first active, then enable or disable.</summary>
    internal void RefreshState()
    {
        if (IsDestroyed || owner == null || this is Transform) return;
        bool active = owner.ActiveInHierarchy;
        if (active && !created)
        {
            created = true;
            try { OnCreate(); } catch (Exception e) { Log.Exception(e); }
            if (IsDestroyed || owner == null) return;
            active = owner.ActiveInHierarchy;
        }
        bool shouldRun = active && enabled && created;
        if (shouldRun == running) return;
        running = shouldRun;
        var world = World.Current;
        if (shouldRun)
        {
            try { OnEnable(); } catch (Exception e) { Log.Exception(e); }
            if (!running || IsDestroyed) return;
            if (!started)
            {
                if (!startQueued) { startQueued = true; world.QueueStart(this); }
            }
            else world.Register(this);
            if (typeInfo.HasPause) world.RegisterPause(this);
        }
        else
        {
            world.Unregister(this);
            try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Deactivation side effects that are not the disable step (routines end with their host's deactivation).</summary>
    internal virtual void OnHierarchyDeactivated() { }

    protected internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform && owner != null && !owner.IsDestroyed && !owner.destroying)
        {
            Log.Error($"Cannot destroy the transform of '{owner.Name}'; destroy the scene object instead");
            return;
        }
        TearDown();
        owner?.RemoveComponentInternal(this);
    }

    /// <summary>Runs disable and destroy steps and marks the component destroyed; does not detach it from the object.</summary>
    internal void TearDown()
    {
        if (IsDestroyed) return;
        var world = World.Current;
        if (running)
        {
            running = false;
            world.Unregister(this);
            try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
        world.UnregisterPause(this);
        OnHierarchyDeactivated();
        BeforeDestroy();
        if (created)
        {
            try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        MarkDestroyed();
    }

    internal virtual void BeforeDestroy() { }

    protected internal override EngineObject CloneObject(Transform parent, bool worldPositionStays)
    {
        var clone = (SceneObject)owner.CloneObject(parent, worldPositionStays);
        return clone?.GetComponentAtIndex(owner.IndexOfComponent(this));
    }

    // Component lookups forwarded to the scene object.
    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component GetComponent(Type t) => owner?.GetComponent(t);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive);
    public void SendMessage(string method, object arg = null, SendOptions options = SendOptions.RequireReceiver) => owner?.SendMessage(method, arg, options);
    public void BroadcastMessage(string method, object arg = null, SendOptions options = SendOptions.RequireReceiver) => owner?.BroadcastMessage(method, arg, options);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone(SceneObject newOwner)
    {
        owner = newOwner;
        created = running = started = startQueued = false;
        updateSlot = lateSlot = fixedSlot = pauseSlot = -1;
        ResetEngineState();
    }

    /// <summary>Clears engine bookkeeping that a member-wise copy must not share.</summary>
    internal virtual void ResetEngineState() { }
}

/// <summary>Which lifecycle steps a component type overrides, computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasPause;

    public static ComponentTypeInfo Get(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasUpdate = Overrides(t, "OnUpdate"),
                HasLateUpdate = Overrides(t, "OnLateUpdate"),
                HasFixedUpdate = Overrides(t, "OnFixedUpdate"),
                HasPause = Overrides(t, "OnPauseChanged"),
            };
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            name == "OnPauseChanged" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

public enum SendOptions { RequireReceiver, DontRequireReceiver }
