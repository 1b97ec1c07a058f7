// The scene the desktop host starts the runtime in, and the look-at rotation that aims its camera.
using System.Numerics;
using Tirvo.Desktop;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which matters here because the scene
/// test touches static state such as LuaManager.luaEnv.
/// </summary>
[Collection("Serial")]
public sealed class StartupSceneTests
{
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, -1, 5)]
    [InlineData(-3, 2, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, 0)]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_right_level(float x, float y, float z)
    {
        // The inline directions are not all unit length: (0, -1, 5) becomes about (0, -0.196,
        // 0.981), which can then be compared with a rotated unit vector.
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var rotation = StartupScene.LookRotation(direction);
        Vector3 forward = System.Numerics.Vector3.Transform(Vector3.forward, rotation);
        Vector3 right = System.Numerics.Vector3.Transform(Vector3.right, rotation);
        Vector3 up = System.Numerics.Vector3.Transform(Vector3.up, rotation);
        Assert.True(Vector3.Distance(direction, forward) < 1e-4f, $"forward {forward} for {direction}");
        Assert.True(MathF.Abs(right.y) < 1e-4f, $"right {right} tilts");
        // Looking straight down leaves up horizontal, with a y of about 0, so the bound sits just
        // below zero to absorb rounding.
        Assert.True(up.y >= -1e-4f, $"up {up} points down");
    }

    [Fact]
    public void The_scene_holds_the_runtime_host_the_bridge_and_a_lit_cube_in_the_main_cameras_view()
    {
        var host = new HostDelegate(new StdoutProtocol(TextWriter.Null), fullScreen: false);
        host.Register();
        using var world = new World();
        try
        {
            StartupScene.Build();

            Assert.NotNull(world.FindByName(StartupScene.LuaManagerName)!.GetComponent<LuaManager>());
            Assert.NotNull(world.FindByName(StartupScene.PlatformName)!.GetComponent<Platform>());
            var camera = Camera.main!;
            Assert.Equal(StartupScene.CameraName, camera.sceneObject.name);
            var cube = world.FindByName(StartupScene.CubeName)!;
            Assert.NotNull(cube.GetComponent<MeshRenderer>()!.mesh);
            var toCube = Vector3.Normalize(cube.transform.position - camera.transform.position);
            // The dot product of two unit vectors is the cosine of their angle, so 0.999 lets the
            // cube sit at most about 2.6 degrees off the view axis.
            Assert.True(Vector3.Dot(toCube, camera.transform.forward) > 0.999f, "the cube is not in the middle of the view");
            Assert.Same(world.FindByName(StartupScene.LightName)!.GetComponent<Light>(), Light.FindMainDirectional(world));
            // A positive dot product means the light travels less than 90 degrees away from the
            // view direction, and so falls on the side of the cube that the camera sees.
            Assert.True(Vector3.Dot(Light.FindMainDirectional(world)!.transform.forward, camera.transform.forward) > 0, "the light shines at the camera");
        }
        finally
        {
            // The world goes first, while the host is still registered; the using then calls
            // Dispose again, so a second call must be harmless. The static Lua fields are cleared
            // because they would outlive this test.
            world.Dispose();
            host.Unregister();
            LuaManager.luaEnv = null;
            LuaManager.luaEntry = null;
        }
    }
}
