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

    /// <summary>A small unlit cube is skinned on the CPU; a lit sphere of more than 65,536 vertices on the GPU, uploaded whole with 32-bit indices.</summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skinned_mesh_is_drawn_where_its_bone_moved_it(bool bigLitSphere)
    {
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -6);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.black);
        var body = new SceneObject("body");
        var bone = new SceneObject("bone").transform;
        bone.SetParent(body.transform, false);
        var mesh = bigLitSphere ? Mesh.CreateSphere(0.5f, 400, 200) : Mesh.CreateCube();
        Assert.True(!bigLitSphere || mesh.vertexCount > 65536);
        var renderer = body.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.sharedMesh = mesh;
            r.material = new Material(Color.green, shader: bigLitSphere ? Material.LitShader : Material.UnlitShader);
            r.bones = [bone];
            r.boneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.vertexCount).ToArray();
        });
        renderer.RecalculateBindposes();
        _world!.Step(0.016f);
        Assert.True(IsGreen(_backend!.ReadScreen()!.GetPixel(Width / 2, Height / 2), bigLitSphere));

        bone.localPosition = new Vector3(2, 0, 0);
        _world.Step(0.016f);
        var frame = _backend.ReadScreen()!;

        Assert.True(IsGreen(frame.GetPixel(Width / 2 + 35, Height / 2), bigLitSphere), $"right of centre is {frame.GetPixel(Width / 2 + 35, Height / 2)}");
        Assert.True(Near(frame.GetPixel(Width / 2, Height / 2), new Color32(0, 0, 0, 255)), $"centre is {frame.GetPixel(Width / 2, Height / 2)}");
        // Skinned on the GPU, no baked copy of the mesh goes up.
        Assert.Equal(bigLitSphere ? 0 : 1, _backend.GpuCopies.Meshes);
    }

    /// <summary>Unlit green exactly; lit green as shaded, with no red or blue.</summary>
    private static bool IsGreen(Color32 c, bool lit) =>
        lit ? c.g > 60 && c.r < 30 && c.b < 30 : Near(c, new Color32(0, 255, 0, 255));
}
