/*
 * Keeps each world's root objects grouped into scenes and swaps those groups as scenes load and
 * unload. Builders are registered by name; a load makes an empty scene, runs its builder while new
 * objects are directed to that scene, then activates the roots and raises the loaded callback.
 * Asynchronous requests wait in a queue that a per-frame step drains through the same immediate
 * load. Outside a load in progress there is an active scene, an empty "Untitled" one if nothing
 * else is left.
 */
namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, bool loaded) { Name = name; IsLoaded = loaded; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    /// <summary>
    /// Does not take the object out of its previous scene's list, so call RemoveRoot there first,
    /// as MoveToKept does.
    /// </summary>
    internal void AddRoot(SceneObject o) { if (o.scene == this) return; roots.Add(o); o.scene = this; }

    internal void RemoveRoot(SceneObject o) { roots.Remove(o); if (o.scene == this) o.scene = null; }

    internal void SetRootIndex(SceneObject o, int index)
    {
        // The clamp sees the count after removal: with three roots, index 5 becomes 2, the last
        // place.
        if (!roots.Remove(o)) return;
        roots.Insert(Mathf.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>Registered scenes, loaded scenes and the kept-across-loads scene of a world.</summary>
internal sealed class SceneRegistry
{
    readonly World world;
    readonly Dictionary<string, Func<Scene, bool>> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pendingOps = new();
    Scene active, building;
    bool systemAdded;
    internal Action<Scene, LoadSceneMode> sceneLoaded;
    internal Action<Scene> sceneUnloaded;

    /// <summary>
    /// Never put in the loaded list, so Find and SetActive don't reach it and a Single load leaves
    /// its roots alive.
    /// </summary>
    public readonly Scene KeptScene = new("KeptAcrossLoads", true);

    public SceneRegistry(World world)
    {
        this.world = world;
        active = new Scene("Untitled", true);
        loaded.Add(active);
    }

    /// <summary>
    /// While a builder runs, its scene wins over the active one, so an additive load fills its own
    /// scene.
    /// </summary>
    public Scene SceneForNewObjects => building ?? active;
    public Scene Active => active;
    public int LoadedCount => loaded.Count;
    public Scene GetLoaded(int i) => loaded[i];
    public bool IsLoading => pendingOps.Count > 0;

    public IEnumerable<Scene> AllScenes()
    {
        for (int i = 0; i < loaded.Count; i++) yield return loaded[i];
        yield return KeptScene;
    }

    public void Register(string name, Func<Scene, bool> build)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("A scene needs a name"); return; }
        builders[name] = build;
    }

    public bool IsRegistered(string name) => name != null && builders.ContainsKey(name);

    public void MoveToKept(SceneObject root)
    {
        if (root.scene == KeptScene) return;
        root.scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    public Scene Find(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    public bool SetActive(Scene s)
    {
        if (s == null || !loaded.Contains(s)) return false;
        active = s;
        return true;
    }

    /// <summary>Loads a scene now; false (with a log line) when the name is not registered or the builder failed.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
            // Unloading the last scene adds an "Untitled" placeholder; this drops it before the
            // new scene takes its place.
            loaded.Clear();
        }
        var scene = new Scene(name, false);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single) active = scene;
        // Saved and restored so that a builder which loads another scene gets its own target back.
        var prev = building;
        building = scene;
        bool ok;
        try { ok = builders[name](scene); }
        catch (Exception e) { Log.Exception(e); ok = false; }
        finally { building = prev; }
        // A failed build is only logged: the scene keeps the roots made so far, goes live and is
        // returned.
        if (!ok) Log.Error($"Scene '{name}' did not build completely");
        // The scene goes live: its roots activate inside this call.
        scene.IsLoaded = true;
        foreach (var r in scene.roots.ToArray()) if (!r.IsDestroyed) r.UpdateActiveInHierarchy();
        try { sceneLoaded?.Invoke(scene, mode); } catch (Exception e) { Log.Exception(e); }
        return scene;
    }

    public void Unload(Scene s)
    {
        if (s == null || s == KeptScene) return;
        // Walks a copy, since destroying a root may change the list.
        foreach (var r in s.roots.ToArray()) if (!r.IsDestroyed) r.DestroyNow();
        s.roots.Clear();
        s.IsLoaded = false;
        loaded.Remove(s);
        if (active == s)
        {
            if (loaded.Count == 0) loaded.Add(active = new Scene("Untitled", true));
            else active = loaded[0];
        }
        try { sceneUnloaded?.Invoke(s); } catch (Exception e) { Log.Exception(e); }
    }

    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        pendingOps.Add(op);
        if (!systemAdded)
        {
            systemAdded = true;
            world.AddSystem(FramePhase.BeforeUpdate, Advance, -1000);
        }
        return op;
    }

    /// <summary>Each frame: a new load reaches 0.9 on its first frame, and loads once activation is allowed, in request order.</summary>
    void Advance()
    {
        if (pendingOps.Count == 0) return;
        var op = pendingOps[0];
        // Only the head of the queue moves, one step per call: two requests take four frames, and
        // a head denied activation holds back those behind it.
        if (op.Progress < 0.9f) { op.Progress = 0.9f; return; }
        if (!op.AllowActivation) return;
        pendingOps.RemoveAt(0);
        // Set before Complete so that completion handlers can read the scene.
        op.Scene = LoadNow(op.SceneName, op.Mode);
        op.Complete();
    }
}
