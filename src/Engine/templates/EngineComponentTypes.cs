namespace Engine;

/// <summary>The engine's own component types that templates store, registered before the first template is read.</summary>
internal static class EngineComponentTypes
{
    internal static void RegisterAll()
    {
        ComponentRegistry.Register<Animator>("Animator")
            .Custom("controller", (a, w) => AnimatorControllerJson.Write(w, a.Controller), (a, e) => a.Controller = e.ValueKind == System.Text.Json.JsonValueKind.Null ? null : AnimatorControllerJson.Read(e))
            .Field("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Field("unscaledTime", a => a.UseUnscaledTime, (a, v) => a.UseUnscaledTime = v);
    }
}
