using System.Collections;
using Engine;

namespace HallCore
{
    /// <summary>
    /// Changes the engine scene by name for the scripts and calls back one frame after the change;
    /// remembers the name it was last asked for, even when that scene did not load.
    /// </summary>
    public class Tarvix_SceneManager
    {
        static string _curSceneName { get => HallRun.Current.Resources.CurSceneName; set => HallRun.Current.Resources.CurSceneName = value; }

        public static void ChangeScene(string sceneName, bool isAsync, Action callback)
        {
            _curSceneName = sceneName ?? "";
            if (isAsync)
            {
                Main.RunRoutine(LoadAsync(sceneName, callback), "SceneManager.ChangeScene");
                return;
            }
            if (Engine.SceneManager.LoadScene(sceneName) == null) Util.LogWarning("ChangeScene: no scene named " + sceneName);
            Main.RunRoutine(CallNextFrame(callback), "SceneManager.ChangeScene");
        }

        static IEnumerator LoadAsync(string sceneName, Action callback)
        {
            SceneLoadOperation op = Engine.SceneManager.LoadSceneAsync(sceneName);
            if (op == null) Util.LogWarning("ChangeScene: no scene named " + sceneName);
            else yield return op;
            yield return null;
            callback?.Invoke();
        }

        static IEnumerator CallNextFrame(Action callback)
        {
            yield return null;
            callback?.Invoke();
        }

        public static string GetCurSceneName() =>
            string.IsNullOrEmpty(_curSceneName) ? Engine.SceneManager.ActiveSceneName : _curSceneName;
    }
}
