// glTF models drawn in a real GL window with the lit shader: a model's own point and spot lights
// light it (with local lights on, through its material's slots; off, as engine lights), and the
// core material features change the picture as they should (emission, alpha mask and blend,
// metal-rough factors, two-sided surfaces).
using System.Numerics;
using System.Text.Json.Nodes;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Gltf;

[Collection("Serial")]
public sealed class GltfShadingDisplayTests
{
    private const float Pi = 3.1415927f;

    /// <summary>Loads the model into a window (camera at -3 z looking at the origin, dim ambient, no directional light) and returns the frame.</summary>
    private static Texture2D Render(GltfModels m, bool localLight = true, Action<World>? scene = null, string? keep = null)
    {
        using var folder = new TempFolder();
        var path = folder.Combine("m.glb");
        File.WriteAllBytes(path, m.Glb());
        {
            using var backend = new RaylibBackend("glTF shading", 160, 120);
            using var world = new World(backend);
            GltfAsset.hooks = null;
            Light.ambientLight = new Color(0.05f, 0.05f, 0.05f);
            var camera = new SceneObject("Camera");
            camera.transform.position = new Vector3(0, 0, -3);
            camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
            // A directional light pointing away from everything the camera sees.
            new SceneObject("Away").AddComponent<Light>(l => { l.type = LightType.Directional; l.color = Color.black; });
            scene?.Invoke(world);
            var importer = new SceneObject("Model").AddComponent<GltfAsset>(a =>
            {
                a.url = path;
                a.localLight = localLight;
            });
            for (int i = 0; i < 500 && importer.currentLoadState is not { isDone: true }; i++) world.Step(0.016f);
            Assert.True(importer.currentLoadState is { isDone: true, isError: false });
            world.Step(0.016f);
            var shot = folder.Combine("shot.png");
            Assert.True(backend.TakeScreenshot(shot));
            if (keep != null) File.Copy(shot, keep, overwrite: true);
            var frame = new Texture2D(1, 1);
            Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
            return frame;
        }

    }

    /// <summary>A white cube, optionally with a red light in front of its camera-facing side (glTF +Z faces... the engine's -Z).</summary>
    private static GltfModels LitCube(string? lightType, float spotAim = 0)
    {
        var m = new GltfModels();
        m.Node("Cube", m.Cube(1f, m.Material(Vector4.one)));
        if (lightType != null)
        {
            // glTF lights shine along their node's -Z; the camera sits on glTF +Z (engine -Z). Unrotated, the light points at the cube.
            Quaternion aim = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, spotAim);
            m.Node("Lamp", translation: new Vector3(0, 0, 1.5f), rotation: aim, light: m.Light(lightType, new Vector3(1, 0, 0), 4 * Pi, 10f, outerCone: 0.6f));
        }
        return m;
    }

    [DisplayFact]
    public void A_models_own_point_light_lights_it_with_local_lights_on_and_off()
    {
        var dark = Render(LitCube(null)).GetPixel(80, 60);
        var local = Render(LitCube("point"), localLight: true).GetPixel(80, 60);
        var engine = Render(LitCube("point"), localLight: false).GetPixel(80, 60);
        Assert.True(dark.r < 40, $"unlit cube {dark}");
        Assert.True(local.r > dark.r + 80 && local.g < 60, $"local light {local}");
        Assert.True(engine.r > dark.r + 80 && engine.g < 60, $"engine light {engine}");
    }

    [DisplayFact]
    public void A_spot_light_lights_what_is_in_its_cone_only()
    {
        var at = Render(LitCube("spot")).GetPixel(80, 60);
        var away = Render(LitCube("spot", spotAim: Pi / 2)).GetPixel(80, 60);
        Assert.True(at.r > away.r + 80, $"aimed {at}, turned away {away}");
    }

    /// <summary>A white 4 x 4 quad facing the camera with a green spot 1.5 in front of it aimed at its middle (cones 0.3 and 0.4 rad).</summary>
    private static GltfModels SpotOverQuad()
    {
        var m = new GltfModels();
        int quad = m.Mesh("Quad", [new(-2, -2, 0), new(2, -2, 0), new(2, 2, 0), new(-2, 2, 0)], [Vector3.forward, Vector3.forward, Vector3.forward, Vector3.forward],
            null, [0, 1, 2, 0, 2, 3], m.Material(Vector4.one));
        int root = m.Node("Quad", quad);
        m.Node("Spot", parent: root, translation: new Vector3(0, 0, 1.5f), light: m.Light("spot", new Vector3(0, 1, 0), 4, 5f, outerCone: 0.4f, innerCone: 0.3f));
        return m;
    }

    [DisplayFact]
    public void A_spot_light_draws_the_circle_of_its_cone_with_local_lights_on_as_off()
    {
        // 60 degrees of view over 120 rows at distance 3: 120 / (6 tan 30°) pixels per unit. The cone meets the
        // quad at 1.5 tan 0.4 = 0.63 from its middle; 0.3 rad, the inner cone, at 0.46.
        const float PixelsPerUnit = 34.64f;
        var probes = new (float Radius, bool Lit)[] { (0f, true), (0.35f, true), (0.85f, false), (1.5f, false) };
        var on = Render(SpotOverQuad(), localLight: true);
        var off = Render(SpotOverQuad(), localLight: false);
        foreach (var (radius, lit) in probes)
        {
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (-1, 0), (0, -1) })
            {
                int x = 80 + (int)MathF.Round(dx * radius * PixelsPerUnit), y = 60 + (int)MathF.Round(dy * radius * PixelsPerUnit);
                Color32 a = on.GetPixel(x, y), b = off.GetPixel(x, y);
                string at = $"at {radius} from the middle ({x},{y}): local lights on {a}, off {b}";
                // The two light the middle with different strengths (engine lights count intensity differently); the circle is the same.
                Assert.True(lit ? a.g > 80 : a.g < 30, at);
                Assert.True(lit ? b.g > 80 : b.g < 30, at);
            }
        }
    }

    [DisplayFact]
    public void Emission_shows_without_light_and_its_strength_scales_it()
    {
        static GltfModels Glowing(float strength)
        {
            var m = new GltfModels();
            int mat = m.Material(new Vector4(0, 0, 0, 1));
            m.Node("Cube", m.Cube(1f, mat));
            m.EditMaterial(mat, j =>
            {
                j["emissiveFactor"] = new JsonArray(0.2f, 0f, 0f);
                if (strength != 1) j["extensions"] = new JsonObject { ["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = strength } };
            });
            return m;
        }
        var weak = Render(Glowing(1)).GetPixel(80, 60);
        var strong = Render(Glowing(4)).GetPixel(80, 60);
        Assert.True(weak.r > 60 && weak.g < 30, $"emissive {weak}");
        Assert.True(strong.r > weak.r + 60, $"strength 4 {strong} against {weak}");
    }

    [DisplayTheory]
    [InlineData("MASK", 0.3f, "hidden")]
    [InlineData("MASK", 0.7f, "shown")]
    [InlineData("BLEND", 0.5f, "mixed")]
    [InlineData("OPAQUE", 0.5f, "shown")]
    public void Alpha_modes_mask_blend_or_ignore_the_alpha(string mode, float alpha, string expected)
    {
        var m = new GltfModels();
        int mat = m.Material(new Vector4(1, 1, 1, alpha));
        m.Node("Cube", m.Cube(1f, mat));
        m.EditMaterial(mat, j =>
        {
            j["alphaMode"] = mode;
            j["emissiveFactor"] = new JsonArray(1f, 1f, 1f);
        });
        var c = Render(m).GetPixel(80, 60);
        switch (expected)
        {
            case "hidden": Assert.True(c.b > 200 && c.r < 40, $"{mode} {alpha}: {c}"); break;
            case "shown": Assert.True(c.r > 200 && c.b > 200 && c.g > 200, $"{mode} {alpha}: {c}"); break;
            default: Assert.True(c.b > 200 && c.r is > 60 and < 230, $"{mode} {alpha}: {c}"); break;
        }
    }

    [DisplayTheory]
    [InlineData(1f, 0.2f)]
    [InlineData(0f, 0.9f)]
    [InlineData(0f, 0.2f)]
    public void The_ambient_light_alone_lights_metals_and_non_metals_as_a_uniform_surrounding(float metallic, float roughness)
    {
        // No light but the ambient colour: a white surface, metal (all reflection) or not (mostly
        // diffuse), sends back about what surrounds it, so 0.5 in every channel.
        var m = new GltfModels();
        int mat = m.Material(Vector4.one);
        m.Node("Cube", m.Cube(1f, mat));
        m.EditMaterial(mat, j =>
        {
            j["pbrMetallicRoughness"]!["metallicFactor"] = metallic;
            j["pbrMetallicRoughness"]!["roughnessFactor"] = roughness;
        });
        var c = Render(m, scene: _ => Light.ambientLight = new Color(0.5f, 0.5f, 0.5f)).GetPixel(80, 60);
        Assert.True(c.r is > 112 and < 144 && Math.Abs(c.r - c.b) < 4, $"metallic {metallic}, roughness {roughness}: {c}");
    }

    [DisplayFact]
    public void A_mesh_of_more_than_65536_vertices_draws_whole()
    {
        // A 320 x 320 grid (103,041 vertices) across the view: left half red, right half green by vertex colour.
        var mesh = RedGreenGrid.Make();

        using var folder = new TempFolder();
        using var backend = new RaylibBackend("split mesh", 160, 120);
        using var world = new World(backend);
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        new SceneObject("Grid").AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });
        // A big mesh goes up over a few frames and is drawn once it is whole.
        for (int i = 0; i < 5; i++) world.Step(0.016f);
        var shot = folder.Combine("shot.png");
        Assert.True(backend.TakeScreenshot(shot));
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        RedGreenGrid.AssertCovers(frame);
    }

    [DisplayFact]
    public void A_skinned_model_is_drawn_where_its_joints_put_it()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("rig.glb");
        File.WriteAllBytes(path, GltfAnimationTests.Rigged().Glb());
        using var backend = new RaylibBackend("skinning", 160, 120);
        using var world = new World(backend);
        GltfAsset.hooks = null;
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 0, -3);
        camera.AddComponent<Camera>(c => c.backgroundColor = Color.blue);
        var importer = new SceneObject("Model").AddComponent<GltfAsset>(a => a.url = path);
        for (int i = 0; i < 500 && importer.currentLoadState is not { isDone: true }; i++) world.Step(0.016f);
        Assert.True(importer.currentLoadState is { isDone: true, isError: false });
        var holder = importer.currentLoadState.roots[0];
        holder.GetComponent<GltfAnimationPlayer>()!.enabled = false;
        // The joint moves the triangle from (0..1, 0..1) to (-1..0, -1..0).
        holder.transform.children.Single().transform.localPosition = new Vector3(-1, -1, 0);
        world.Step(0.016f);
        var shot = folder.Combine("shot.png");
        Assert.True(backend.TakeScreenshot(shot));
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(shot)));
        // Texture rows count from the bottom.
        var moved = frame.GetPixel(52, 120 - 85);
        var rest = frame.GetPixel(92, 120 - 48);
        Assert.True(moved.r > 80 && moved.g > 80, $"where the joint put it: {moved}");
        Assert.True(rest.b > 200 && rest.r < 40, $"where it rests: {rest}");
    }
}
