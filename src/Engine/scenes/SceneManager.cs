namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Scenes by name: registered with a builder delegate or a template, loaded singly (everything not kept across loads
/// is destroyed) or additively, synchronously or asynchronously.
/// </summary>
public static class SceneManager
{
    static SceneRegistry R => World.Current.Scenes;

    /// <summary>Raised after a scene of the current world loaded.</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => R.sceneLoaded += value; remove => R.sceneLoaded -= value; }
    /// <summary>Raised after a scene of the current world unloaded.</summary>
    public static event Action<Scene> SceneUnloaded { add => R.sceneUnloaded += value; remove => R.sceneUnloaded -= value; }

    /// <summary>Registers a scene built by code. Objects created inside the builder belong to the new scene.</summary>
    public static void Register(string name, Action<Scene> build) =>
        R.Register(name, s => { build?.Invoke(s); return true; });

    /// <summary>Registers a scene whose content is a template's tree.</summary>
    public static void Register(string name, Template template) =>
        R.Register(name, s => template != null && template.InstantiateInto(s) != null);

    public static bool IsRegistered(string name) => R.IsRegistered(name);

    public static Scene ActiveScene => R.Active;
    public static string ActiveSceneName => R.Active.Name;
    public static int LoadedSceneCount => R.LoadedCount;
    public static Scene GetLoadedScene(int index) => R.GetLoaded(index);
    public static Scene GetSceneByName(string name) => R.Find(name);
    public static bool SetActiveScene(Scene s) => R.SetActive(s);

    /// <summary>True while an asynchronous load is pending.</summary>
    public static bool IsLoading => R.IsLoading;

    /// <summary>Loads now; returns the scene, or null when the name is not registered.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadNow(name, mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(name, mode);

    public static void UnloadScene(Scene s) => R.Unload(s);
}
