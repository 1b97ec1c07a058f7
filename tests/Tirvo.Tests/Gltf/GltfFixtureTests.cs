// Files from outside the importer: a model as a mesh optimiser writes it (quantized attributes,
// the dequantizing scale of 6.1e-6 in the node) must stand exactly where its unoptimised source
// stands, upright, and draw the same picture.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Compares two fixture files, tower.glb and tower-packed.glb, first by geometry and then by
/// picture. The geometry test loads both into one GltfWorld and compares the world bounds that
/// Bounds gathers from the built scene objects. The picture test calls Render once per file, each
/// time with a fresh Raylib backend and world, and counts the pixels that differ between the two
/// screenshots. GltfAsset.hooks is static, so the class shares the Serial collection, whose tests
/// do not run in parallel with one another.
/// </summary>
[Collection("Serial")]
public sealed class GltfFixtureTests
{
    private static string Fixture(string name)
    {
        // Climbs from the test output directory until a folder holds Tirvo.slnx. At the drive root
        // GetDirectoryName returns null, which ends the loop with an exception instead of letting
        // it spin.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tirvo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
        return Path.Combine(root, "tests", "Fixtures", "Gltf", name);
    }

    /// <summary>The world-space bounds of every mesh the model built.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GltfAsset importer)
    {
        // The inverted start lets the first vertex set both corners. A model without meshes
        // returns these infinities unchanged.
        Vector3 min = Vector3.positiveInfinity, max = Vector3.negativeInfinity;
        var pending = new Stack<SceneObject>(importer.currentLoadState!.roots);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            // Children are pushed before the renderer check below, so a node without a mesh is
            // skipped without losing its subtree.
            foreach (var child in o.transform.children) pending.Push(child.sceneObject);
            if (o.GetComponent<MeshRenderer>() is not { mesh: { } mesh } r) continue;
            foreach (var v in mesh.vertices)
            {
                Vector3 w = System.Numerics.Vector3.Transform(v, r.transform.localToWorldMatrix);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Fact]
    public void An_optimised_model_with_a_tiny_node_scale_stands_where_its_source_stands()
    {
        using var w = new GltfWorld(new RecordingHooks());
        var (source, ok1) = w.Load(Fixture("tower.glb"));
        var (packed, ok2) = w.Load(Fixture("tower-packed.glb"));
        Assert.True(ok1 && ok2);
        var a = Bounds(source);
        var b = Bounds(packed);
        // The tolerance is 0.2 percent of the tower's height of 0.1, which leaves room for
        // rounding in the quantized positions.
        Assert.True(Vector3.Distance(a.Min, b.Min) < 2e-4f && Vector3.Distance(a.Max, b.Max) < 2e-4f, $"source {a}, packed {b}");
        // Absolute heights are checked as well, because two models that were wrong in the same way
        // would still match each other. An upside-down tower would span -0.1 to 0.
        Assert.Equal(0f, b.Min.y, 3);
        Assert.Equal(0.1f, b.Max.y, 3);
    }

    [DisplayFact]
    public void An_optimised_model_draws_the_picture_of_its_source()
    {
        var reference = Render(Fixture("tower.glb"));
        var packed = Render(Fixture("tower-packed.glb"));
        int differing = 0, lit = 0;
        for (int y = 0; y < reference.height; y++)
            for (int x = 0; x < reference.width; x++)
            {
                Color32 p = reference.GetPixel(x, y), q = packed.GetPixel(x, y);
                // The background is pure blue, so a pixel with strong red and little blue belongs
                // to the tower.
                if (p.r > 100 && p.b < 100) lit++;
                // The three channel differences are summed: 8 in each channel gives 24 and still
                // counts as equal, 25 does not.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 24) differing++;
            }
        // Without this floor two empty pictures would pass as equal. It also gives the next check
        // a useful limit: with 501 lit pixels, lit / 20 is 25, so at most 24 may differ.
        Assert.True(lit > 500, $"the tower covers {lit} pixels");
        // Quantization moves edges by a fraction of a pixel at most.
        Assert.True(differing < lit / 20, $"{differing} of {lit} pixels differ");
    }

    private static Texture2D Render(string path)
    {
        // Using declarations are disposed in reverse order, so the world goes first, then the
        // backend, and the folder with the screenshot last.
        using var folder = new TempFolder();
        using var backend = new RaylibBackend("glTF fixture", 160, 120);
        using var world = new World(backend);
        GltfAsset.hooks = null;
        var camera = new SceneObject("Camera");
        // The camera looks at half the tower's height from only 0.15 away, so the near plane set
        // below has to be closer than that.
        camera.transform.position = new Vector3(0, 0.05f, -0.15f);
        camera.AddComponent<Camera>(c =>
        {
            c.backgroundColor = Color.blue;
            c.nearClipPlane = 0.01f;
        });
        new SceneObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.url = path);
        // Loading advances with the world's frames. The cap of 500 steps, 8 simulated seconds,
        // turns a load that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 500 && importer.currentLoadState is not { isDone: true }; i++) world.Step(0.016f);
        Assert.True(importer.currentLoadState is { isDone: true, isError: false });
        // One more frame after the load is done, so that the finished model is drawn before the
        // screenshot is taken.
        world.Step(0.016f);
        var shot = folder.Combine("shot.png");
        Assert.True(backend.TakeScreenshot(shot));
        // The 1 by 1 size is only a start; LoadImage brings in the screenshot, and the caller
        // reads its pixels after the backend is gone.
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        return frame;
    }
}
