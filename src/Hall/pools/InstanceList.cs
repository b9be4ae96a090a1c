using Engine;

/// <summary>
/// Pooled instances in the order they entered, oldest first, with finding and removing any of them
/// in constant time: a pool hands out and takes back thousands of instances a second, and a list
/// shifting a thousand entries on every removal of the oldest would cost more than the rest of the
/// spawn. An instance is held once; adding one already held moves it to the end. No allocation
/// while it holds no more than it has room for (<see cref="Reserve"/>, or its largest size so far).
/// </summary>
internal sealed class InstanceList
{
    Transform[] items = new Transform[8];
    int[] next = new int[8], prev = new int[8];
    int head = -1, tail = -1, free = -1, used;
    readonly Dictionary<Transform, int> slots = new(ReferenceEqualityComparer.Instance);

    public int Count => slots.Count;

    public Transform First => head < 0 ? null : items[head];

    public bool Contains(Transform t) => t is not null && slots.ContainsKey(t);

    /// <summary>Room for <paramref name="n"/> instances at once, made now.</summary>
    public void Reserve(int n)
    {
        if (n > items.Length)
        {
            int size = Math.Max(n, items.Length * 2);
            Array.Resize(ref items, size);
            Array.Resize(ref next, size);
            Array.Resize(ref prev, size);
        }
        // doubled, as the arrays: instances made one by one resize it now and then only
        int room = slots.EnsureCapacity(0);
        if (room < n) slots.EnsureCapacity(Math.Max(n, 2 * room));
    }

    public void Add(Transform t)
    {
        if (t is null) return;
        Remove(t);
        int s;
        if (free >= 0) { s = free; free = next[s]; }
        else
        {
            if (used == items.Length)
            {
                Array.Resize(ref items, used * 2);
                Array.Resize(ref next, used * 2);
                Array.Resize(ref prev, used * 2);
            }
            s = used++;
        }
        items[s] = t;
        prev[s] = tail;
        next[s] = -1;
        if (tail >= 0) next[tail] = s; else head = s;
        tail = s;
        slots.Add(t, s);
    }

    public bool Remove(Transform t)
    {
        if (t is null || !slots.Remove(t, out int s)) return false;
        if (prev[s] >= 0) next[prev[s]] = next[s]; else head = next[s];
        if (next[s] >= 0) prev[next[s]] = prev[s]; else tail = prev[s];
        items[s] = null;
        next[s] = free;
        free = s;
        return true;
    }

    public Transform RemoveFirst()
    {
        var t = First;
        if (t is not null) Remove(t);
        return t;
    }

    public void Clear()
    {
        slots.Clear();
        Array.Clear(items);
        head = tail = free = -1;
        used = 0;
    }

    /// <summary>The entry at a position from the oldest; a walk, for the rare lookups by index.</summary>
    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int s = head;
            for (int i = 0; i < index; i++) s = next[s];
            return items[s];
        }
    }

    public List<Transform> ToList()
    {
        var list = new List<Transform>(Count);
        foreach (var t in this) list.Add(t);
        return list;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        readonly InstanceList list;
        int slot;
        bool started;

        internal Enumerator(InstanceList list) { this.list = list; slot = -1; started = false; }

        public readonly Transform Current => list.items[slot];

        public bool MoveNext()
        {
            slot = started ? list.next[slot] : list.head;
            started = true;
            return slot >= 0;
        }
    }
}
