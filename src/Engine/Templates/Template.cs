namespace Engine;

/// <summary>A stored scene-object tree (JSON) that can be instantiated any number of times.</summary>
public sealed partial class Template : EngineObject
{
    internal SceneObject InstantiateInto(Scene scene) => null;
}
