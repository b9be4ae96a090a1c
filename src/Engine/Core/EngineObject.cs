namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to null through <see cref="op_Equality"/>.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    readonly int id = Interlocked.Increment(ref nextId);
    string name = "";

    /// <summary>Identity of the object for the life of the process.</summary>
    public int InstanceId => id;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object destroyed and lets subclasses tear down. Called by the engine only.</summary>
    internal protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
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
}
