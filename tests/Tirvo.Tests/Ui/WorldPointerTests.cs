// Pointer notifications on 3D objects: the window's mouse (fed through the input queue, as the
// window backend feeds it) picks the nearest collider on the main camera's ray when no UI is under it.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

/// <summary>
/// Sends mouse input through InputQueue to a headless world and checks which objects were notified.
/// The constructor sets up the main camera and makes MousePointer.shared the event system's
/// pointer; tests then add objects, queue input and call Frame, which delivers it. Recorder
/// components write "name:event" entries into the shared _log, so its order is the order of
/// notifications across objects. The camera sits at z = -10 facing +z, so the screen centre (400,
/// 300) looks straight at the origin.
/// </summary>
[Collection("Serial")]
public sealed class WorldPointerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// camera object is created.
    /// </summary>
    private readonly World _world = new(new HeadlessBackend(800, 600));
    private readonly List<string> _log = new();

    public WorldPointerTests()
    {
        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        UiEventSystem.current.pointer = MousePointer.shared;
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Cube(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        o.AddComponent<Recorder>(r => { r.Log = _log; r.Only = ["Enter", "Exit", "Down", "Up", "Click"]; });
        return o;
    }

    private void Frame() => _world.Step(0.02f);

    [Fact]
    public void A_click_on_a_collider_goes_enter_down_up_click_with_the_camera_even_within_one_frame()
    {
        // Lies on the same ray as Near but 5 units further, and is created first, so picking by
        // creation order would log Far.
        Cube("Far", new Vector3(0, 0, 5));
        Cube("Near", Vector3.zero);
        InputQueue.MousePosition(new Vector2(400, 300));
        Frame();
        // Press and release are queued before a single step. Both must still be delivered in
        // order, although the button is up again by the end of the frame.
        InputQueue.MouseButton(0, true);
        InputQueue.MouseButton(0, false);
        Frame();
        InputQueue.MousePosition(new Vector2(10, 10));
        Frame();
        Assert.Equal(["Near:Enter", "Near:Down", "Near:Up", "Near:Click", "Near:Exit"], _log);
        var data = UiEventSystem.current.GetPointerData(0);
        Assert.Same(Camera.main, data.pressEventCamera);

    }

    [Fact]
    public void A_click_on_a_collider_carries_where_the_ray_met_it()
    {
        var cube = Cube("Cube", Vector3.zero);
        var seen = cube.AddComponent<ClickPoint>();
        InputQueue.MousePosition(new Vector2(400, 300));
        InputQueue.MouseButton(0, true);
        InputQueue.MouseButton(0, false);
        Frame();
        // The box reaches from z = -0.5 to 0.5, so a ray coming from z = -10 meets its front face
        // at -0.5, where the normal points back towards the camera.
        Assert.Equal(new Vector3(0, 0, -0.5f), seen.Point);
        Assert.Equal(-Vector3.forward, seen.Normal);
    }

    /// <summary>Keeps where the click's ray met its object, read during the notification.</summary>
    private sealed class ClickPoint : ScriptComponent, IPointerClickReceiver
    {
        public Vector3 Point;
        public Vector3 Normal;

        public void OnPointerClick(PointerData e) => (Point, Normal) = (e.worldPosition, e.worldNormal);
    }

    [Fact]
    public void Ui_in_front_of_a_collider_takes_the_pointer()
    {
        Cube("Cube", Vector3.zero);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        // The panel is 200 x 200 around the screen centre, so the pointer is over it and over the
        // cube behind. The cube's recorder writes to the same log, so the exact comparison below
        // also shows that the cube was told nothing.
        panel.AddComponent<RectTransform>(rt => rt.sizeDelta = new Vector2(200, 200));
        panel.AddComponent<Image>();
        panel.AddComponent<Recorder>(r => { r.Log = _log; r.Only = ["Down", "Click"]; });
        InputQueue.MousePosition(new Vector2(400, 300));
        InputQueue.MouseButton(0, true);
        Frame();
        InputQueue.MouseButton(0, false);
        Frame();
        Assert.Equal(["Panel:Down", "Panel:Click"], _log);
    }

    /// <summary>
    /// The cube's front face is 9.5 units from the camera at z = -10. A canvas plane at 5 is nearer
    /// and wins; one at 20 is further away and loses.
    /// </summary>
    [Theory]
    [InlineData(5f, "Panel")]  // the canvas plane lies between the camera and the cube
    [InlineData(20f, "Cube")]  // the canvas plane lies behind the cube
    public void Ui_seen_through_a_camera_takes_the_pointer_only_when_it_is_nearer_than_the_collider(float planeDistance, string expected)
    {
        Cube("Cube", Vector3.zero);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>(c =>
        {
            c.renderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.worldCamera = Camera.main;
            c.planeDistance = planeDistance;
        });
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<RectTransform>(rt => rt.sizeDelta = new Vector2(200, 200));
        panel.AddComponent<Image>();
        panel.AddComponent<Recorder>(r => { r.Log = _log; r.Only = ["Down"]; });
        InputQueue.MousePosition(new Vector2(400, 300));
        InputQueue.MouseButton(0, true);
        Frame();
        // The cube's recorder also logs Enter when the cube wins, so the comparison is limited to
        // Down entries.
        Assert.Equal([expected + ":Down"], _log.Where(l => l.EndsWith(":Down")));
    }

    [Fact]
    public void A_ray_that_misses_every_collider_hits_nothing()
    {
        Cube("Cube", Vector3.zero);
        // This point is near a corner of the screen, where the ray passes well clear of the cube
        // at the centre. The cube's recorder would log Enter even without a press, so an empty log
        // rules out hovering too.
        InputQueue.MousePosition(new Vector2(20, 580));
        InputQueue.MouseButton(0, true);
        Frame();
        Assert.Empty(_log);
        Assert.Null(UiEventSystem.current.GetPointerData(0).hitObject);
    }
}
