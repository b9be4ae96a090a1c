/*
 * Wraps a private dictionary of prefab transforms keyed by name, so that callers can look
 * templates up through the standard dictionary interface without changing them. Changes go through
 * the internal underscore methods, while the interface's own mutators and the index setter throw.
 * Reads pass straight to the inner dictionary, so they reflect each change at once.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>A spawn pool's templates by name: read-only to everyone but its spawn pool.</summary>
public class PrefabsDict : IDictionary<string, Transform>
{
    readonly Dictionary<string, Transform> prefabs = new();

    public override string ToString() => "[" + string.Join(", ", prefabs.Keys) + "]";

    /// <summary>
    /// A name already present throws ArgumentException instead of replacing its template, so a
    /// caller must remove the old entry first.
    /// </summary>
    internal void _Add(string prefabName, Transform prefab) => prefabs.Add(prefabName, prefab);
    /// <summary>
    /// Returns false, without throwing, when the name is absent.
    /// </summary>
    internal bool _Remove(string prefabName) => prefabs.Remove(prefabName);
    internal void _Clear() => prefabs.Clear();

    public int Count => prefabs.Count;
    public bool ContainsKey(string prefabName) => prefabs.ContainsKey(prefabName);
    public bool TryGetValue(string prefabName, [MaybeNullWhen(false)] out Transform prefab) => prefabs.TryGetValue(prefabName, out prefab);
    public ICollection<string> Keys => prefabs.Keys;
    public ICollection<Transform> Values => prefabs.Values;
    public bool IsReadOnly => true;

    public Transform this[string key]
    {
        get
        {
            // A missing name throws with the known names listed through ToString; use TryGetValue
            // where absence is expected.
            if (!prefabs.TryGetValue(key, out var prefab))
                throw new KeyNotFoundException(string.Format("A Prefab with the name '{0}' not found. \nPrefabs={1}", key, ToString()));
            return prefab;
        }
        set => throw new NotImplementedException("Read-only.");
    }

    /// <summary>
    /// Adding a template while a caller enumerates makes the next MoveNext throw
    /// InvalidOperationException.
    /// </summary>
    public IEnumerator<KeyValuePair<string, Transform>> GetEnumerator() => prefabs.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => prefabs.GetEnumerator();

    void IDictionary<string, Transform>.Add(string key, Transform value) => throw new NotImplementedException("Read-Only");
    bool IDictionary<string, Transform>.Remove(string key) => throw new NotImplementedException("Read-Only");
    void ICollection<KeyValuePair<string, Transform>>.Add(KeyValuePair<string, Transform> item) => throw new NotImplementedException("Read-only");
    bool ICollection<KeyValuePair<string, Transform>>.Remove(KeyValuePair<string, Transform> item) => throw new NotImplementedException("Read-only");
    bool ICollection<KeyValuePair<string, Transform>>.Contains(KeyValuePair<string, Transform> item) => throw new NotImplementedException("Use Contains(string prefabName) instead.");
    /// <summary>
    /// LINQ's ToList and ToArray copy a collection through this method, so calling them directly on
    /// this dictionary throws; a foreach works.
    /// </summary>
    void ICollection<KeyValuePair<string, Transform>>.CopyTo(KeyValuePair<string, Transform>[] array, int arrayIndex) => throw new NotImplementedException("Cannot be copied");
    void ICollection<KeyValuePair<string, Transform>>.Clear() => throw new NotImplementedException();

    /// <summary>The untyped copy, refused like the typed one.</summary>
    public void CopyTo(Array array, int arrayIndex) => throw new NotImplementedException("Cannot be copied");
}
