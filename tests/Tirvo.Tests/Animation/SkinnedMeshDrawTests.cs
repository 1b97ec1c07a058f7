// The window backend draws a skinned mesh where its bones put it (needs a display: xvfb-run).
using System.Numerics;
using Tirvo.Engine.Animation;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Animation;

[Collection("Serial")]
public sealed class SkinnedMeshDrawTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;

    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public SkinnedMeshDrawTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("skinning test", Width, Height);
        _world = new World(_backend);
    }

    public void Dispose() => _world?.Dispose();

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 8 && Math.Abs(a.g - b.g) <= 8 && Math.Abs(a.b - b.b) <= 8;

    [DisplayFact]
    public void A_skinned_cube_is_drawn_where_its_bone_moved_it()
    {
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -6);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.black);
        var body = new SceneObject("body");
        var bone = new SceneObject("bone").transform;
        bone.SetParent(body.transform, false);
        var cube = Mesh.CreateCube();
        var renderer = body.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = cube;
            r.material = new Material(Color.green, shader: Material.UnlitShader);
            r.bones = [bone];
            r.boneWeights = Enumerable.Repeat(BoneWeight.Single(0), cube.vertexCount).ToArray();
        });
        renderer.RecalculateBindposes();
        _world!.Step(0.016f);
        Assert.True(Near(_backend!.ReadScreen()!.GetPixel(Width / 2, Height / 2), new Color32(0, 255, 0, 255)));

        bone.localPosition = new Vector3(2, 0, 0);
        _world.Step(0.016f);
        var frame = _backend.ReadScreen()!;

        Assert.True(Near(frame.GetPixel(Width / 2 + 35, Height / 2), new Color32(0, 255, 0, 255)), $"right of centre is {frame.GetPixel(Width / 2 + 35, Height / 2)}");
        Assert.True(Near(frame.GetPixel(Width / 2, Height / 2), new Color32(0, 0, 0, 255)), $"centre is {frame.GetPixel(Width / 2, Height / 2)}");
    }
}
