using Engine;

namespace HallCore
{
    /// <summary>
    /// The monster game's fixed hierarchy as a game scene provides it: "Desktop" with the 2D and 3D UI
    /// cameras and canvases ("2DCanvas" holding "2DUIMain" and "2DUIFX"), and "Root" with "GameMain",
    /// "MainCamera" (a perspective camera) and "Pool" (the spawn pool), the host on "Root".
    /// </summary>
    internal static class MonsterHierarchy
    {
        internal static DGS_GlobalMgr Build()
        {
            var desktop = new SceneObject("Desktop");
            var ui2d = Child("2DUICamera", desktop).AddComponent<Camera>();
            ui2d.PixelSpace = true;
            ui2d.ClearFlags = CameraClear.Depth;
            ui2d.Depth = 1f;
            var ui3d = Child("3DUICamera", desktop).AddComponent<Camera>();
            ui3d.ClearFlags = CameraClear.Depth;
            ui3d.Depth = 2f;
            ui3d.CullingMask = 0;
            var canvas2d = Child("2DCanvas", desktop, rect: true).AddComponent<Canvas>();
            canvas2d.RenderMode = CanvasMode.Camera;
            canvas2d.WorldCamera = ui2d;
            Child("2DUIMain", canvas2d.SceneObject, rect: true).AddComponent<DGS_UIMain>();
            Child("2DUIFX", canvas2d.SceneObject, rect: true);
            Child("3DCanvas", desktop, rect: true).AddComponent<Canvas>().Enabled = false;

            var root = new SceneObject("Root");
            Child("GameMain", root);
            var main = Child("MainCamera", root).AddComponent<Camera>();
            main.Orthographic = false;
            Child("Pool", root).AddComponent<DGS_SpawnPool>();
            return root.AddComponent<DGS_GlobalMgr>();
        }

        static SceneObject Child(string name, SceneObject parent, bool rect = false)
        {
            var o = new SceneObject(name, rect);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
    }
}
