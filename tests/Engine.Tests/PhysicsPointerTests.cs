/*
 * Sends taps and drags at screen points and checks which scene collider receives them. A raycaster
 * on the camera turns the point into a ray; the events of the object it hits go into Journal as
 * "name:Event" lines, and PressNote keeps the position, camera and world point of the press. World
 * positions are converted to pixels by hand or through WorldToScreenPoint. The cases cover 3D and
 * 2D colliders, the far plane, layers and UI lying in front.
 */
using Engine.Events;
using Engine.Physics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Pointer events on scene colliders through a camera's raycaster, behind the UI.</summary>
public class PhysicsPointerTests : UiTest
{
    sealed class PressNote : Behaviour, IPointerDown
    {
        public Vector2 PressPosition;
        public Camera PressCamera;
        public Vector3 PressWorld;
        /// <summary>
        /// Copies the values during the press, so a test can check them after the whole tap has
        /// gone through.
        /// </summary>
        public void OnPointerDown(PointerEvent e) { PressPosition = e.pressPosition; PressCamera = e.pressCamera; PressWorld = e.pressWorldPosition; }
    }

    [Fact]
    public void A_3D_pick_through_a_perspective_camera_presses_the_nearest_collider_where_its_ray_meets_it()
    {
        var cam = NewCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.SceneObject.AddComponent<PhysicsRaycaster>();
        var front = Target<BoxCollider>("front", new Vector3(3, 1, 10));
        front.size = new Vector3(2, 2, 2);
        var note = front.SceneObject.AddComponent<PressNote>();
        Target<SphereCollider>("behind", new Vector3(-4, -1, 20)).radius = 2;
        // The box is centred at z 10 and two units deep, so its near face is at z 9, where the ray
        // is expected to meet it.
        var screen = cam.WorldToScreenPoint(new Vector3(3, 1, 9));
        var onFront = new Vector2(screen.x, screen.y);
        // The target is right of the camera's axis, so its pixel must lie in the right half of the
        // 400-pixel screen.
        Assert.InRange(onFront.x, 200 + 1, 400);

        Tap(onFront);
        Assert.Equal(["front:Enter", "front:Down", "front:Up", "front:Click"], Journal);
        Assert.Equal(onFront, note.PressPosition);
        Assert.Same(cam, note.PressCamera);
        Assert.Equal(3f, note.PressWorld.x, 2);
        Assert.Equal(1f, note.PressWorld.y, 2);
        Assert.Equal(9f, note.PressWorld.z, 2);

        // beyond the far plane nothing is picked
        Journal.Clear();
        // With the camera at z -10 the far plane falls at z 5, in front of both colliders. The tap
        // then yields just the exit from the box hovered before; with 100 the same pixel reaches
        // the sphere.
        cam.FarClipPlane = 15;
        var s2 = cam.WorldToScreenPoint(new Vector3(-4, -1, 18.5f));
        Tap(new Vector2(s2.x, s2.y));
        Assert.Equal(["front:Exit"], Journal);
        cam.FarClipPlane = 100;
        Journal.Clear();
        Tap(new Vector2(s2.x, s2.y));
        Assert.Equal(["behind:Enter", "behind:Down", "behind:Up", "behind:Click"], Journal);
    }

    // a camera at (0, 0, -10) showing 10 units of height: 30 pixels a unit on the 400 x 300 screen
    Camera NewCamera()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// Puts an EventJournal beside the collider, so events on the object are written to the shared
    /// Journal under its name.
    /// </summary>
    T Target<T>(string name, Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.position = at;
        o.AddComponent<EventJournal>().Journal = Journal;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_2D_collider_through_an_orthographic_camera_gets_enter_down_up_click_exit_and_drags_like_a_control()
    {
        var cam = NewCamera();
        cam.SceneObject.AddComponent<Physics2DRaycaster>();
        var fish = Target<CircleCollider2D>("fish", new Vector3(2, 1, 0));
        var note = fish.SceneObject.AddComponent<PressNote>();
        // a farther collider at the same point only shows when the nearer one is gone
        Target<BoxCollider2D>("sea", new Vector3(0, 0, 5)).size = new Vector2(20, 20);
        // The fish at (2, 1) is 60 pixels right of and 30 above the screen centre (200, 150).
        var onFish = new Vector2(260, 180);

        Tap(onFish);
        Assert.Equal(["fish:Enter", "fish:Down", "fish:Up", "fish:Click"], Journal);
        Assert.Equal(onFish, note.PressPosition);
        Assert.Same(cam, note.PressCamera);
        Assert.Equal(2f, note.PressWorld.x, 3);
        Assert.Equal(1f, note.PressWorld.y, 3);

        Journal.Clear();
        Move(new Vector2(20, 20));
        Assert.Equal(["fish:Exit", "sea:Enter"], Journal);

        // a drag from the fish: the press moves to the drag, no click
        Journal.Clear();
        Down(onFish);
        // Thirty pixels are one world unit, enough to leave the fish for the sea behind it.
        Move(onFish + new Vector2(30, 0));
        Up(onFish + new Vector2(30, 0));
        // Up and the drag events stay with the pressed fish, while the drop goes to the sea under
        // the pointer. The first two lines come from moving back from the corner.
        Assert.Equal(["sea:Exit", "fish:Enter", "fish:Down", "fish:Exit", "sea:Enter", "fish:DragStart", "fish:Drag", "fish:Up", "sea:Drop", "fish:DragEnd"], Journal);
    }

    [Fact]
    public void UI_over_the_scene_takes_the_pointer_first_and_a_3D_collider_behind_it_gets_what_lies_outside()
    {
        var cam = NewCamera();
        cam.SceneObject.AddComponent<PhysicsRaycaster>();
        var box = Target<BoxCollider>("box", new Vector3(0, 0, 3));
        box.size = new Vector3(4, 4, 1);
        var note = box.SceneObject.AddComponent<PressNote>();
        var canvas = NewCanvas();
        // The button spans x -60 to -20 from the centre and the box -60 to 60, so the box lies
        // behind the whole button and would take the first tap if the scene were asked first.
        ImageBox(canvas, "button", new Vector2(-40, 0), new Vector2(40, 40));

        Tap(At(-40, 0));
        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Click"], Journal);
        Journal.Clear();
        // Thirty pixels right and 15 up is (1, 0.5) in world units, clear of the button but on the
        // box.
        Tap(At(30, 15));
        Assert.Equal(["button:Exit", "box:Enter", "box:Down", "box:Up", "box:Click"], Journal);
        Assert.Equal(At(30, 15), note.PressPosition);
        Assert.Same(cam, note.PressCamera);
        // the box's near face, at z = 2.5
        Assert.Equal(new Vector3(1, 0.5f, 2.5f), note.PressWorld);

        // a layer outside the raycaster's mask is not picked
        Journal.Clear();
        // Every layer but 9 stays in the mask, and the box moves to 9, so the pointer leaves it
        // without having moved.
        cam.SceneObject.GetComponent<PhysicsRaycaster>().eventMask = ~(1 << 9);
        box.SceneObject.Layer = 9;
        Tap(At(30, 15));
        Assert.Equal(["box:Exit"], Journal);
    }
}
