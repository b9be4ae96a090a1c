using System.Collections;
using Engine;
using HallCore;
using LuaRuntime;

/// <summary>
/// The monster game's scene switcher, on the host's main camera object (so it lives through both loads).
/// A switch goes by way of the empty scene "DGS_Empty": once that is in, the target loads with its
/// activation held back while its progress goes to a script function; at 90 % it reports 100 and lets
/// the scene in, then raises the room- or battle-camera slot and calls the script's finish function.
/// Scene names resolve through the engine's scene registry only, never as file paths.
/// </summary>
public class DGS_SceneMgr : Behaviour
{
    /// <summary>The empty scene a switch passes through; registered empty when nothing else did.</summary>
    public const string EmptySceneName = "DGS_Empty";

    public static DGS_SceneMgr Instance { get => HallRun.Current.MonsterHost.SceneMgr; set => HallRun.Current.MonsterHost.SceneMgr = value; }

    internal SceneLoadOperation m_asyncScene;
    internal float m_progress;
    internal string m_sceneName = "";
    internal int m_sceneType = -1;
    internal bool m_finishEmpty;
    internal LuaFunction m_progressCallback, m_finishCallback;

    public bool isLoadingLevel => SceneManager.IsLoading;
    public string SceneName => m_sceneName;

    protected override void OnCreate() => Instance = this;

    /// <summary>Switches to the named scene through the empty one; type 1 is a room, 2 a battle.</summary>
    public void OpenScene(string name, int type, LuaFunction onProgress, LuaFunction onFinish)
    {
        m_sceneName = name;
        m_sceneType = type;
        // a pair still held is replaced, not released: the running routines may still call it
        m_progressCallback = onProgress;
        m_finishCallback = onFinish;
        if (!SceneManager.IsRegistered(EmptySceneName)) SceneManager.Register(EmptySceneName, _ => { });
        StartRoutine(LoadEmpty());
    }

    IEnumerator LoadEmpty()
    {
        var op = SceneManager.LoadSceneAsync(EmptySceneName);
        if (op is null) yield break;
        yield return op;
        m_finishEmpty = true;
    }

    IEnumerator LoadTarget(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        if (op is null) yield break;          // not a scene of this build: nothing follows
        op.AllowActivation = false;
        m_asyncScene = op;
        m_progress = 0f;
        while (!op.IsDone)
        {
            m_progress = op.Progress * 100f;
            Progress(m_progress);
            yield return WaitEndOfFrame.Instance;
            if (m_progress >= 90f)
            {
                // held back, the load stops at 0.9: report the end and let the scene in
                m_progress = 100f;
                Progress(100f);
                yield return WaitEndOfFrame.Instance;
                op.AllowActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnUpdate()
    {
        if (m_finishEmpty)
        {
            m_finishEmpty = false;
            StartRoutine(LoadTarget(m_sceneName));
        }
        if (m_asyncScene is { IsDone: true } && !m_finishEmpty && m_progress >= 100f)
        {
            m_progress = 0f;
            try
            {
                if (m_sceneType == 2) DGS_NotificationToLua.OnChangeToBattleCamera?.Invoke();
                else if (m_sceneType == 1) DGS_NotificationToLua.OnChangeToRoomCamera?.Invoke();
            }
            catch (LuaException e) { Log.Error("DGS_SceneMgr camera event: " + e.Message); }
            if (m_finishCallback is not null)
            {
                var finish = m_finishCallback;
                Guarded(finish, null);
                finish.Release();
                m_progressCallback?.Release();
                m_finishCallback = m_progressCallback = null;
                m_asyncScene = null;
            }
        }
    }

    void Progress(float value)
    {
        if (m_progressCallback is not null) Guarded(m_progressCallback, value);
    }

    static void Guarded(LuaFunction f, float? value)
    {
        if (!f.IsAlive) return;
        try
        {
            if (value is { } v) f.Call(v);
            else f.Call();
        }
        catch (LuaException e) { Log.Error("DGS_SceneMgr.OpenScene: " + e.Message); }
    }
}
