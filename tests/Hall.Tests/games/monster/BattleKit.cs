using Engine;

namespace Hall.Tests;

/// <summary>The monster-game host as the battle's tests need it: its main camera, without the host starting.</summary>
static class BattleKit
{
    /// <summary>Makes the run's host (on an inactive object, so it never starts) with <paramref name="main"/> as its main camera; null clears it.</summary>
    public static void SetMainCamera(Camera main)
    {
        if (main is null) { DGS_GlobalMgr.Instance = null; return; }
        var o = new SceneObject("GameMgr");
        o.SetActive(false);
        var host = o.AddComponent<DGS_GlobalMgr>();
        host.m_mainCamera = main;
        DGS_GlobalMgr.Instance = host;
    }
}
