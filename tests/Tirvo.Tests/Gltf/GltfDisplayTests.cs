// The imported cube drawn in a real GL window: its lit front face fills the centre of the frame
// and the clear colour the corners, which fails if the axis conversion or the winding were wrong.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfDisplayTests
{
    [DisplayFact]
    public void The_loaded_cube_shows_in_the_window_screenshot()
    {
        using var folder = new TempFolder();
        var m = new GltfModels();
        // The base colour is white, so red in the frame can come only from the texture.
        m.Node("Cube", m.Cube(1f, m.Material(new Vector4(1, 1, 1, 1), GltfModels.Png(new Color32(255, 0, 0, 255)))));
        var path = folder.Combine("cube.glb");
        File.WriteAllBytes(path, m.Glb());

        using var backend = new RaylibBackend("glTF test", 160, 120);
        using var world = new World(backend);
        // The field is static, so a value left by an earlier test in this process would otherwise
        // take part in this load.
        GltfAsset.hooks = null;
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a =>
        {
            a.url = path;
            a.localLight = false;
        });
        // Stops at the first finished state or after 500 frames, so a stalled load fails the next
        // assertion instead of hanging.
        for (int i = 0; i < 500 && importer.currentLoadState is not { isDone: true }; i++) world.Step(0.016f);
        Assert.True(importer.currentLoadState is { isDone: true, isError: false });
        // One more frame, so that the finished model has been drawn before the screenshot.
        world.Step(0.016f);

        var shot = folder.Combine("shot.png");
        Assert.True(backend.TakeScreenshot(shot));
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        // The middle of the 160x120 window. Red need only pass 100 because shading may darken the
        // face, while the low green and blue limits rule out the clear colour and an untextured
        // white cube.
        var centre = frame.GetPixel(80, 60);
        Assert.True(centre.r > 100 && centre.g < 40 && centre.b < 40, $"centre {centre}");
        var corner = frame.GetPixel(2, 2);
        Assert.True(corner.b > 200 && corner.r < 40, $"corner {corner}");
    }
}
