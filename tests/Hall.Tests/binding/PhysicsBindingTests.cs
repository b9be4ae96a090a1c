/*
 * Runs one script that builds colliders, casts a ray and a sphere sweep, and hooks a trigger
 * callback, then checks the answers from the host side. The queries answer within the script,
 * while the contact is read only after a physics step.
 */
using Engine;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>What the scripts reach of colliders, queries and contacts.</summary>
public class PhysicsBindingTests
{
    [Fact]
    public void Scripts_make_colliders_cast_rays_and_sweeps_and_hear_trigger_contacts()
    {
        var driver = new HeadlessDriver();
        using LuaState vm = DelegateVm.New();
        // The box at z 10 with size 2 has its near face at z 9, so the ray from the origin reports
        // 9. The sweep starts at that face with radius 0.5, already touching, hence one hit at
        // distance 0.
        var got = vm.Eval("""
            local wall = Engine.SceneObject.New("wall")
            wall.Transform.position = Vector3.New(0, 0, 10)
            local box = wall:AddComponent(Engine.BoxCollider)
            box.size = Vector3.New(2, 2, 2)
            local ok, hit = Engine.PhysicsWorld.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 100)
            local sweep = Engine.PhysicsWorld.SphereCastAll(Vector3.New(0, 0, 9), 0.5, Vector3.New(1, 1, 1), 10)
            local fish = Engine.SceneObject.New("fish")
            fish:AddComponent(Engine.CircleCollider2D).isTrigger = true
            local bullet = Engine.SceneObject.New("bullet")
            bullet:AddComponent(Engine.CircleCollider2D)
            heard = {}
            CollisionTriggerUtility.Get(bullet.Transform).onTriggerEnter2D = CollisionTriggerUtility.VoidDelegate(function(me, it) heard[#heard + 1] = me.Name .. ">" .. it.Name end)
            return tostring(ok) .. " " .. hit.distance .. " " .. tostring(hit.collider == box) .. " " .. hit.transform.SceneObject.Name .. " " .. sweep.Length .. " " .. sweep[0].distance
            """, 1)[0];
        Assert.Equal("true 9 true wall 1 0", got);
        // The handler filled the global heard, not a local, so this later chunk can read it.
        Engine.Physics.PhysicsWorld.Step();
        Assert.Equal("bullet>fish", vm.Eval("return table.concat(heard, ',')"));
    }
}
