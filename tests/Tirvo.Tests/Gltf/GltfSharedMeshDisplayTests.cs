// A glTF mesh that many nodes draw, in a real GL window: every node draws it, the window holds one
// GPU copy of it however many nodes there are, and the copy goes when the model is destroyed.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfSharedMeshDisplayTests
{
    // 60 degrees of view over 120 rows at distance 3.
    private const float PixelsPerUnit = 34.64f;

    [DisplayFact]
    public void One_mesh_on_many_nodes_draws_at_each_from_one_gpu_copy_that_goes_with_the_model()
    {
        var m = new GltfModels();
        int quad = m.Mesh("Quad", [new(-0.15f, -0.15f, 0), new(0.15f, -0.15f, 0), new(0.15f, 0.15f, 0), new(-0.15f, 0.15f, 0)], null, null,
            [0, 1, 2, 0, 2, 3], m.Material(new Vector4(0, 1, 0, 1), unlit: true));
        var xs = new[] { -1.5f, -0.75f, 0f, 0.75f, 1.5f };
        foreach (var x in xs) m.Node($"At {x}", quad, translation: new Vector3(x, 0, 0));
        using var folder = new TempFolder();
        var path = folder.Combine("shared.glb");
        File.WriteAllBytes(path, m.Glb());

        using var backend = new RaylibBackend("glTF shared mesh", 160, 120);
        using var world = new World(backend);
        GltfAsset.hooks = null;
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        world.Step(0.016f);
        int before = backend.GpuCopies.Meshes;
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.url = path);
        for (int i = 0; i < 500 && importer.currentLoadState is not { isDone: true }; i++) world.Step(0.016f);
        Assert.True(importer.currentLoadState is { isDone: true, isError: false });
        world.Step(0.016f);

        var frame = backend.ReadScreen()!;
        foreach (var x in xs)
        {
            var c = frame.GetPixel(80 + (int)MathF.Round(x * PixelsPerUnit), 60);
            Assert.True(c.g > 200 && c.b < 60, $"the node at {x}: {c}");
        }
        Assert.Equal(before + 1, backend.GpuCopies.Meshes);

        SceneObject.Destroy(importer.sceneObject);
        for (int i = 0; i < 3; i++) world.Step(0.016f);
        Assert.Equal(before, backend.GpuCopies.Meshes);
    }
}
