using Engine;

/// <summary>
/// The arrays the fish's route lists draw on, by size: 16 points and each power of two above.
/// Every fish that exists holds one place. When a fish is made, and when a list first asks for a
/// size no list of the run asked for before, each size in use gets an array for every place: however
/// the routes of the fish swimming at once are mixed, a list finds a free array of its size, and
/// nothing is allocated once the fish are made and each size of route has come once. Sizes above
/// <see cref="LargestForEveryPlace"/> points are made when asked and kept for the next list that
/// asks; above <see cref="LargestKept"/> they are made each time and dropped.
/// </summary>
internal sealed class FishRouteArrays
{
    const int SmallestShift = 4;
    internal const int LargestForEveryPlace = 4096;
    internal const int LargestKept = 1 << 16;
    const int Sizes = 16 - SmallestShift + 1;

    readonly Vector2[][][] free = new Vector2[Sizes][][];
    readonly int[] freeCount = new int[Sizes];
    readonly int[] made = new int[Sizes];
    int places;

    /// <summary>Fish that hold a place.</summary>
    internal int Places => places;

    /// <summary>Arrays of a size made so far (for tests).</summary>
    internal int Made(int length) => made[SizeOf(length)];

    static int SizeOf(int length) => length <= 1 << SmallestShift ? 0 : 32 - int.LeadingZeroCount(length - 1) - SmallestShift;

    static int LengthOf(int size) => 1 << (size + SmallestShift);

    /// <summary>A fish was made: each size in use gets an array for it.</summary>
    internal void Join()
    {
        places++;
        for (int s = 0; s < Sizes; s++)
            if (made[s] > 0) Fill(s);
    }

    /// <summary>A fish went for good (its arrays handed back before): its place goes, the arrays stay.</summary>
    internal void Leave()
    {
        if (places > 0) places--;
    }

    /// <summary>An array of at least <paramref name="length"/> points (its old contents are left as they were).</summary>
    internal Vector2[] Rent(int length)
    {
        if (length > LargestKept) return new Vector2[length];
        int s = SizeOf(length);
        if (made[s] == 0) Fill(s);
        if (freeCount[s] == 0)
        {
            // more lists than places (one made outside a fish): one more of the size
            made[s]++;
            Room(s, made[s]);
            return new Vector2[LengthOf(s)];
        }
        var a = free[s][--freeCount[s]];
        free[s][freeCount[s]] = null;
        return a;
    }

    /// <summary>Takes back an array <see cref="Rent"/> gave; others are dropped.</summary>
    internal void Return(Vector2[] array)
    {
        if (array.Length > LargestKept || array.Length < 1 << SmallestShift || (array.Length & (array.Length - 1)) != 0) return;
        int s = SizeOf(array.Length);
        Room(s, freeCount[s] + 1);
        free[s][freeCount[s]++] = array;
    }

    // every place of a size in use has an array of it (the larger sizes: the first one only)
    void Fill(int s)
    {
        int target = LengthOf(s) <= LargestForEveryPlace ? places : Math.Max(made[s], 1);
        if (made[s] >= target) return;
        Room(s, freeCount[s] + target - made[s]);
        while (made[s] < target)
        {
            free[s][freeCount[s]++] = new Vector2[LengthOf(s)];
            made[s]++;
        }
    }

    void Room(int s, int n)
    {
        var list = free[s];
        if (list != null && list.Length >= n) return;
        Array.Resize(ref free[s], Math.Max(n, Math.Max(8, (list?.Length ?? 0) * 2)));
    }
}
