// Local lights: packing of punctual lights into four slots (the weakest left out), the values of
// each slot, the keyword and arrays on every material, following moved lights, rescaling ranges,
// engine lights when local lights are off, and the global image-based lighting values.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Gltf;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.Gltf;

/// <summary>
/// Checks how punctual lights reach materials, and how GltfParameter publishes its global lighting
/// values. The light tests mostly go through Load, which builds a model from a list of lights, and
/// then read the vector arrays stored on its first material. In those arrays the w of a position
/// tells the kind of light: 0 directional, 1 point, 2 spot. The w of a colour is the range for
/// point and spot lights but intensity over pi for directional ones. Tests that move a light or
/// change a parameter must step the world before they read the result.
/// </summary>
[Collection("Serial")]
public sealed class GltfLightTests : IDisposable
{
    private const float Pi = 3.1415927f;
    private readonly GltfWorld _w = new(new RecordingHooks());

    public void Dispose() => _w.Dispose();

    /// <summary>A model with one material and one light node per entry, met in order.</summary>
    private (GltfAsset Importer, Material Material) Load(bool localLight, params (string Type, float Luminance, float? Range, Vector3 Position)[] lights)
    {
        var m = new GltfModels();
        m.Node("Mesh", m.Triangle(m.Material(Vector4.one)));
        for (int i = 0; i < lights.Length; i++)
        {
            // Lights are named Light0, Light1 and so on in list order, and tests find their nodes
            // again by these names.
            var (type, lum, range, pos) = lights[i];
            // A grey light of intensity pi has luminance lum after the division by pi.
            m.Node("Light" + i, translation: pos, light: m.Light(type, new System.Numerics.Vector3(lum), Pi, range));
        }
        var (importer, ok) = _w.Load(_w.Write("l.glb", m.Glb()), localLight);
        Assert.True(ok);
        return (importer, importer.currentLoadState!.materials[0]);
    }

    /// <summary>
    /// The result is null for a material that never received local lights, so this is only for
    /// models loaded with them on.
    /// </summary>
    private static Vector4[] Colors(Material m) => MaterialProperties.GetVectorArray(m, "lightColors")!;

    private static Vector4[] Positions(Material m) => MaterialProperties.GetVectorArray(m, "lightPositions")!;

    [Fact]
    public void Five_point_lights_keep_the_four_most_luminous_the_fifth_taking_the_first_slot()
    {
        // Luminances 1 to 4 fill the slots in order. The fifth light finds luminance 1 in slot 0
        // to be the weakest and takes its place, which leaves 5, 2, 3, 4.
        var (_, mat) = Load(true, [.. Enumerable.Range(1, 5).Select(i => ("point", (float)i, (float?)5f, Vector3.zero))]);
        Assert.Equal([5f, 2f, 3f, 4f], Colors(mat).Select(c => MathF.Round(c.x, 4)));
    }

    [Fact]
    public void A_directional_light_replaces_the_least_luminous_point_light()
    {
        // The slots hold 3, 1, 4, 2 when the directional light arrives. It takes slot 1 although
        // its luminance of 0.5 is lower still, so its kind counts for more than its strength.
        var (_, mat) = Load(true, ("point", 3, 5, Vector3.zero), ("point", 1, 5, Vector3.zero), ("point", 4, 5, Vector3.zero),
            ("point", 2, 5, Vector3.zero), ("directional", 0.5f, null, Vector3.zero));
        Assert.Equal([1f, 0f, 1f, 1f], Positions(mat).Select(p => p.w));
        Assert.Equal(0.5f, Colors(mat)[1].x, 4);
        // The w is intensity over pi, pi / pi = 1, and does not depend on the colour of 0.5.
        Assert.Equal(1f, Colors(mat)[1].w, 4);
    }

    [Fact]
    public void A_point_light_after_four_directional_lights_is_left_out()
    {
        // With a luminance of 9 the point light is by far the strongest, yet it may not push out a
        // directional light.
        var (importer, mat) = Load(true, ("directional", 1, null, Vector3.zero), ("directional", 1, null, Vector3.zero),
            ("directional", 1, null, Vector3.zero), ("directional", 1, null, Vector3.zero), ("point", 9, 5, Vector3.zero));
        Assert.All(Positions(mat), p => Assert.Equal(0f, p.w));
        // The call returns false here because none of the four slots holds a light with a range to
        // scale.
        Assert.False(importer.SetLocalLightScale(2));
    }

    [Fact]
    public void Slots_hold_colour_times_intensity_over_pi_and_type_codes()
    {
        var m = new GltfModels();
        m.Node("Mesh", m.Triangle(m.Material(Vector4.one)));
        m.Node("Sun", light: m.Light("directional", new Vector3(1, 0.5f, 0), 2f));
        m.Node("Lamp", translation: new Vector3(1, 2, 3), light: m.Light("point", Vector3.one, 1f, 7f));
        m.Node("Spot", translation: new Vector3(0, 1, 0), light: m.Light("spot", Vector3.one, 1f, null, outerCone: 0.3f, innerCone: 0.2f));
        // No localLight argument is passed; the keyword check at the end shows that local lights
        // are then on.
        var (importer, _) = _w.Load(_w.Write("s.glb", m.Glb()));
        var mat = importer.currentLoadState!.materials[0];
        var c = Colors(mat);
        var p = Positions(mat);
        var d = MaterialProperties.GetVectorArray(mat, "spotLightDirs")!;

        // Colour times 2 / pi: red 1 gives 2 / pi, green 0.5 gives 1 / pi, and w repeats the
        // intensity over pi.
        AssertNear(new Vector4(2 / Pi, 1 / Pi, 0, 2 / Pi), c[0]);
        // glTF lights shine along -Z; in the engine that is +Z.
        AssertNear(new Vector4(0, 0, 1, 0), p[0]);
        AssertNear(new Vector4(1 / Pi, 1 / Pi, 1 / Pi, 7), c[1]);
        // The lamp's position is mirrored in z, from 3 to -3, and the 1 in w marks a point light.
        AssertNear(new Vector4(1, 2, -3, 1), p[1]);
        // The spot light states no range, so the importer's value of 10 stands in its place.
        Assert.Equal(10f, c[2].w);
        AssertNear(new Vector4(0, 1, 0, 2), p[2]);
        AssertNear(new Vector4(0, 0, -1, MathF.Cos(0.3f * 180f / Pi * 2f)), d[2]);
        // The engine's own shader reads the real cone beside it: cosines of the outer and inner angles.
        AssertNear(new Vector4(MathF.Cos(0.3f), MathF.Cos(0.2f), 0, 0), MaterialProperties.GetVectorArray(mat, "spotLightCones")![2]);
        // A point light has no cone, so its entry stays zero.
        AssertNear(Vector4.zero, MaterialProperties.GetVectorArray(mat, "spotLightCones")![1]);
        // Only three lights were given, so the fourth slot still has its starting value.
        AssertNear(new Vector4(0, 0, 1, 0), p[3]);
        Assert.True(MaterialProperties.IsKeywordEnabled(mat, "_LOCAL_LIGHT"));
    }

    [Fact]
    public void Scaling_starts_from_the_built_range_and_does_not_compound()
    {
        var (importer, mat) = Load(true, ("point", 1, null, Vector3.zero), ("directional", 1, null, Vector3.zero));
        Assert.Equal(10f, Colors(mat)[0].w);
        Assert.True(importer.SetLocalLightScale(2));
        Assert.True(importer.SetLocalLightScale(2));
        // Two calls with 2 give 10 x 2 = 20. If each call worked on the last result, this would be
        // 40.
        Assert.Equal(20f, Colors(mat)[0].w);
        // For a directional light w is a strength and not a range, so scaling must leave it alone.
        Assert.Equal(1f, Colors(mat)[1].w, 4);
        Assert.True(importer.SetLocalLightScale(1));
        Assert.Equal(10f, Colors(mat)[0].w);
    }

    [Fact]
    public void A_model_without_lights_still_gets_the_keyword_and_the_starting_arrays()
    {
        var (_, mat) = Load(true);
        Assert.True(MaterialProperties.IsKeywordEnabled(mat, "_LOCAL_LIGHT"));
        Assert.All(Colors(mat), c => Assert.Equal(Vector4.zero, c));
        // Unused slots start out looking like a directional light along +Z, but their zero colour
        // keeps them from adding any light.
        Assert.All(Positions(mat), p => Assert.Equal(new Vector4(0, 0, 1, 0), p));
        Assert.All(MaterialProperties.GetVectorArray(mat, "spotLightDirs")!, p => Assert.Equal(new Vector4(0, 0, 1, 0), p));
    }

    [Fact]
    public void Moving_a_spot_light_updates_its_position_and_keeps_its_type_code()
    {
        var (importer, mat) = Load(true, ("spot", 1, 5, new Vector3(0, 1, 0)));
        var node = importer.currentLoadState!.roots.Single(r => r.name == "Light0");
        var before = Positions(mat);
        node.transform.position = new Vector3(4, 5, 6);
        // The new position is copied into the slots during a frame, not at the moment the
        // transform is set.
        _w.World.Step(0.016f);
        // The array is updated in place, so a reference taken before the move shows the new values
        // too.
        Assert.Same(before, Positions(mat));
        // The position was set in engine space, so z is not mirrored, and w must keep the 2 of a
        // spot light.
        Assert.Equal(new Vector4(4, 5, 6, 2), Positions(mat)[0]);
    }

    [Fact]
    public void With_local_lights_off_lights_become_engine_lights_and_no_material_gets_the_keyword()
    {
        var (importer, mat) = Load(false, ("directional", 1, null, Vector3.zero), ("point", 1, 4, Vector3.zero));
        var roots = importer.currentLoadState!.roots;
        Assert.Equal(LightType.Directional, roots.Single(r => r.name == "Light0").GetComponent<Light>()!.type);
        var point = roots.Single(r => r.name == "Light1").GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 4f), (point.type, point.range));
        Assert.False(MaterialProperties.IsKeywordEnabled(mat, "_LOCAL_LIGHT"));
        // The array is missing altogether, not merely filled with zeros.
        Assert.Null(MaterialProperties.GetVectorArray(mat, "lightColors"));
    }

    [Fact]
    public void Gltf_parameter_sets_the_global_lighting_values_every_frame_and_makes_the_environment_trilinear()
    {
        // Starts out bilinear so that the later change to trilinear can only come from the
        // parameter component.
        var env = new GltfCubemap(8) { filterMode = GltfFilterMode.Bilinear };
        var p = new SceneObject("Lighting").AddComponent<GltfParameter>();
        _w.World.Step(0.016f);
        Assert.True(GltfShaderGlobals.TryGetGlobalVector("lightingParams", out var v));
        // These are the component's values before anything is set; 1.79999995 is 1.8 as the
        // nearest float.
        Assert.Equal(new Vector4(1f, 1.79999995f, 1.79999995f, 0), v);
        foreach (var name in new[] { "envMap", "irradianceMap", "brdfLut" })
        {
            // Unset textures are still published: the lookup succeeds and yields null, which
            // differs from a name that was never set.
            Assert.True(GltfShaderGlobals.TryGetGlobalTexture(name, out var t));
            Assert.Null(t);
        }

        p.envMap = env;
        p.exposure = 2;
        // The fields were changed after the first frame, so the new values appear only if the
        // component publishes again on this one.
        _w.World.Step(0.016f);
        Assert.Equal(GltfFilterMode.Trilinear, env.filterMode);
        Assert.True(GltfShaderGlobals.TryGetGlobalTexture("envMap", out var e));
        Assert.Same(env, e);
        Assert.True(GltfShaderGlobals.TryGetGlobalVector("lightingParams", out v));
        Assert.Equal(2f, v.x);
    }

    /// <summary>
    /// The distance takes in all four components, so a wrong type code or range in w fails as well.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
