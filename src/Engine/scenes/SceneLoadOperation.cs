namespace Engine;

/// <summary>Asynchronous scene load: progress holds at 0.9 until <see cref="AsyncOperation.AllowActivation"/> is true.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode) { SceneName = name; Mode = mode; }
    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public Scene Scene { get; internal set; }
}
