namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to null through <see cref="op_Equality"/>.
/// </summary>
public abstract class EngineObject
{
    // kept process-wide: ids stay unique across worlds, never reused
    static int nextId;

    int id = Interlocked.Increment(ref nextId);
    string name = "";

    /// <summary>Identity of the object for the life of the process.</summary>
    public int InstanceId => id;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>
    /// Editor-visibility flags. Stored only: the engine has no editor, so nothing here reads them.
    /// </summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object destroyed and lets subclasses tear down. Called by the engine only.</summary>
    internal protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Gives a member-wise copy its own identity.</summary>
    internal void AssignNewIdentity()
    {
        id = Interlocked.Increment(ref nextId);
        IsDestroyed = false;
    }

    /// <summary>Called once when the object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>True when the reference is null or the object was destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject o) => o is null || o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool an = IsNullOrDestroyed(a), bn = IsNullOrDestroyed(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => !IsNullOrDestroyed(o);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => id;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Tears the object down right away. Scene objects take their components and children with them.</summary>
    protected internal virtual void DestroyNow() => MarkDestroyed();

    /// <summary>Makes a copy of this object; scene objects and components override it (deep clone of the tree).</summary>
    protected internal virtual EngineObject CloneObject(Transform parent, bool worldPositionStays)
    {
        Log.Error($"Instantiate: objects of type {GetType().Name} cannot be cloned");
        return null;
    }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (IsNullOrDestroyed(obj)) return;
        World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, running its teardown callbacks inside this call.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (IsNullOrDestroyed(obj)) return;
        obj.DestroyNow();
    }

    /// <summary>Deep clone of a scene object (or of the object a component sits on); references inside the cloned tree point to the clones.</summary>
    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        if (IsNullOrDestroyed(original))
        {
            Log.Error("Instantiate: the object to clone is null or destroyed");
            return null;
        }
        return original.CloneObject(parent, worldPositionStays) as T;
    }

    /// <summary>Clone of any engine object, typed loosely: a template gives the scene object built from it.</summary>
    public static EngineObject InstantiateObject(EngineObject original, Transform parent = null, bool worldPositionStays = false)
    {
        if (IsNullOrDestroyed(original)) { Log.Error("Instantiate: the object to clone is null or destroyed"); return null; }
        return original.CloneObject(parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent = null) where T : EngineObject
    {
        var clone = Instantiate(original, parent, false);
        Transform t = clone switch { SceneObject so => so.Transform, Component c => c.Transform, _ => null };
        if (t != null) { t.position = position; t.rotation = rotation; }
        return clone;
    }
}
