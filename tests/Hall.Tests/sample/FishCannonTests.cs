using Engine;
using Engine.Physics;
using HallCore;

namespace Hall.Tests;

/// <summary>The Fish module's cannon script (fish/cannon.lua) in the booted sample hall, on a stand-in of the game's parts.</summary>
public class FishCannonTests
{
    static string CannonScript() => Path.Combine(Path.GetDirectoryName(SampleHallTests.FishScript())!, "cannon.lua");

    [Fact]
    public void The_cannon_fires_bouncing_and_through_bullets_locks_a_held_fish_runs_lightning_to_it_and_hands_its_hits_to_the_game()
    {
        using var run = HostRun.SampleHall();
        run.Driver.StepSeconds(5f);                                   // the boot splash has faded
        // the game's parts: a HUD canvas, the fish camera over a 1280 x 720 world, the host and the bullets' pool
        run.Lua(@"
            local SO = Engine.SceneObject
            layer = SO.New('BY_GameLayer')
            local host = SO.New('FishHost'); host.Transform:SetParent(layer.Transform, false)
            host:AddComponent(BY_SpawnPool); host:AddComponent(BY_VantorToLua)
            local cam = SO.New('FishCamera'); cam.Transform:SetParent(layer.Transform, false)
            fishCamera = cam:AddComponent(Engine.Camera)
            fishCamera.OrthographicSize = 360; fishCamera.CullingMask = 0
            cam.Transform.position = Vector3.New(640, 360, -500)
            local bp = SO.New('ShotPool'); bp.Transform:SetParent(layer.Transform, false)
            bulletPool = bp:AddComponent(BY_SpawnPool)
            hud = SO.New('FishCanvas', true); hud:AddComponent(Engine.Canvas).SortingOrder = 10
            require('uikit').scaleToScreen(hud)()", 0);
        run.Driver.Step();                                             // the host starts: the fishing layers are set
        var fish = new SceneObject("Fish5");
        fish.Transform.position = new Vector3(900, 500, 150);
        var action = fish.AddComponent<BY_FishAction>();
        action.Init(5);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(fish.Transform, false);
        hit.Layer = BY_VantorToLua.fishCollideLayer;
        hit.AddComponent<BoxCollider>().size = new Vector3(80, 60, 80);
        run.VM.SetGlobal("fish", action);
        run.VM.DoString("package.preload['fish.cannon'] = function() " + File.ReadAllText(CannonScript()) + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        run.Lua(@"hits, lines = {}, {}
            cannon = require('fish.cannon').Attach({ canvas = hud, camera = fishCamera, parent = layer.Transform, pool = bulletPool,
                status = function(t) lines[#lines + 1] = t end,
                fishOf = function(id) if id == 5 then return fish end end,
                hit = function(bullet, id) hits[#hits + 1] = id; bulletPool:Despawn(bullet.Transform) end })", 0);
        run.Driver.Step();
        Assert.NotNull(SceneObject.Find("FishCanvas/Cannon").GetComponent<BY_SkeletonAnimAction>());
        var bullets = BY_PoolManager.Pools["Shot"];

        // an ordinary bullet towards the top left: it heads there and bounces off the edges, never reported
        run.Lua("cannon.Fire(Vector2.New(200, 700))", 0);
        var first = Assert.Single(bullets);
        Assert.Equal("CannonBullets", first.parent.SceneObject.Name);
        float z = first.localEulerAngles.z;
        Assert.InRange(z, 10f, 80f);                                   // up and to the left
        run.Driver.StepSeconds(3f);
        Assert.Single(bullets);
        Assert.NotEqual(z, first.localEulerAngles.z);                  // bounced

        // a through bullet (T) leaves at an edge: the cannon hands it back
        Input.FeedKey(KeyCode.T, true); run.Driver.Step(); Input.FeedKey(KeyCode.T, false);
        run.Lua("cannon.Fire(Vector2.New(1200, 700))", 0);
        Assert.Equal(2, bullets.Count);
        run.Driver.StepSeconds(2f);
        Assert.Single(bullets);

        // holding on the fish locks it: lightning runs to it and locked bullets fly at it until one hits
        var screen = SceneObject.Find("LockCamera").GetComponent<Camera>().WorldToScreenPoint(fish.Transform.position);
        Input.FeedPointer(new Vector2(screen.x, screen.y));
        Input.FeedMouseButton(0, true);
        run.Driver.StepSeconds(0.5f);
        Assert.True(action.isLock);
        var bolt = SceneObject.Find("BY_GameLayer/Lightning").GetComponent<BY_CreateLightning>();
        Assert.True(bolt.isStartRend);
        Assert.Same(fish.Transform, bolt.endPos);
        run.Driver.StepSeconds(1.5f);
        Assert.Contains("5", run.Joined("hits").Split('|'));
        Input.FeedMouseButton(0, false);

        // lock mode off (S) lets the fish go and stops the lightning; the cannon's going clears its event slots
        Input.FeedKey(KeyCode.S, true); run.Driver.Step(); Input.FeedKey(KeyCode.S, false);
        run.Driver.Step();
        Assert.False(action.isLock);
        Assert.False(bolt.isStartRend);
        run.Lua("Engine.EngineObject.Destroy(hud)", 0);
        run.Driver.StepFrames(2);
        Assert.Null(BY_NotificationToLua.OnBuletHitFish);
        Assert.Null(BY_NotificationToLua.LockSelfFish);
        run.Lua("Engine.EngineObject.Destroy(layer)", 0);
        run.Driver.Step();
    }

    [Fact]
    public void The_fish_game_mounts_the_cannon_and_a_click_on_the_sea_fires_its_bullet()
    {
        using var run = HostRun.SampleHall();
        run.Driver.StepSeconds(5f);
        run.VM.DoString("package.preload['fish.cannon'] = function() " + File.ReadAllText(CannonScript()) + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        run.VM.DoString("FishGame = (function() " + File.ReadAllText(SampleHallTests.FishScript()) + "\nend)() FishGame.Enter(nil)", LuaRuntime.LuaState.ChunkName, 0);
        run.Driver.StepFrames(3);
        Assert.NotNull(SceneObject.Find("FishCanvas/Cannon"));
        Assert.NotNull(SceneObject.Find("FishCanvas/LockLayer"));
        var bullets = BY_PoolManager.Pools["Bullet"];
        Input.FeedPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Input.FeedMouseButton(0, true);
        run.Driver.Step();
        Input.FeedMouseButton(0, false);
        run.Driver.Step();
        var b = Assert.Single(bullets);
        Assert.StartsWith("CannonBullet", b.SceneObject.Name);
        run.Lua("FishGame.Leave()", 0);
        run.Driver.StepFrames(2);
        Assert.Null(BY_NotificationToLua.DestroyBullet);
    }

    [Fact]
    public void In_the_game_holding_on_a_swimming_fish_locks_it_shows_its_mark_and_runs_lightning_to_it()
    {
        using var run = HostRun.SampleHall();
        run.Driver.StepSeconds(5f);
        run.VM.DoString("package.preload['fish.cannon'] = function() " + File.ReadAllText(CannonScript()) + "\nend", LuaRuntime.LuaState.ChunkName, 0);
        run.VM.DoString("FishGame = (function() " + File.ReadAllText(SampleHallTests.FishScript()) + "\nend)() FishGame.Enter(nil)", LuaRuntime.LuaState.ChunkName, 0);
        run.Driver.StepSeconds(4f, 1f / 30f);
        // the sea's backdrop takes the presses that fire: the lock layer must lie above it to see them
        var target = BY_PoolManager.Pools["Fish"].First(f => f.GetComponent<BY_FishAction>().inScreen);
        var fish = target.GetComponent<BY_FishAction>();
        var screen = SceneObject.Find("LockCamera").GetComponent<Camera>().WorldToScreenPoint(target.position);
        Input.FeedPointer(new Vector2(screen.x, screen.y));
        Input.FeedMouseButton(0, true);
        run.Driver.StepSeconds(0.3f, 1f / 30f);
        Assert.True(fish.isLock);
        Assert.True(target.Find("LockNode/Self").SceneObject.ActiveInHierarchy);
        var bolt = SceneObject.Find("Main/BY_GameLayer/Lightning").GetComponent<BY_CreateLightning>();
        Assert.True(bolt.isStartRend);
        Assert.Same(target, bolt.endPos);
        Assert.NotEmpty(BY_PoolManager.Pools["Bullet"]);             // the press reached the sea too: it fired
        Input.FeedMouseButton(0, false);
        run.Lua("FishGame.Leave()", 0);
        run.Driver.StepFrames(2);
    }
}
