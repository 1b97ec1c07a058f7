// Render assets without a window: Destroy and DestroyImmediate accept textures, meshes and render
// textures (deferred to the end of the frame, immediate, or with no world at all), free the CPU data
// and leave the asset marked; material texture names for the main texture are one slot.
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Tests.Rendering;

/// <summary>
/// Builds each kind of asset with Make, destroys it through SceneObject, and checks the destroyed
/// flag together with CpuDataGone. A headless world supplies the frame whose end carries out a
/// deferred Destroy; one test removes the world so that no such end exists. The remaining tests
/// need no drawing either: one expects Destroy to throw for a material, and one writes and reads a
/// material's textures under several names.
/// </summary>
public sealed class RenderAssetTests
{
    /// <summary>
    /// Each name must match an arm of Make, except "external texture", which reaches the default
    /// arm; a misspelt name would therefore quietly build an external texture.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "texture", "mesh", "render texture", "external texture" };

    private static RenderAsset Make(string kind) => kind switch
    {
        "texture" => new Texture2D(8, 8),
        "mesh" => Mesh.CreateCube(1),
        "render texture" => new RenderTexture(8, 8),
        _ => Texture2D.CreateExternalTexture(8, 8, TextureFormat.RGBA32, false, false, 42),
    };

    /// <summary>
    /// A render texture falls to the last arm and passes, so for that kind the tests rest on the
    /// destroyed flag alone.
    /// </summary>
    private static bool CpuDataGone(RenderAsset asset) => asset switch
    {
        Texture2D t => t.GetPixels32().Length == 0,
        Mesh m => m.vertexCount == 0 && m.triangles.Length == 0,
        ExternalTexture e => e.nativeTexture == 0,
        _ => true,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Destroy_frees_an_asset_at_the_end_of_the_frame_and_immediate_at_once(string kind)
    {
        using var world = new World(new HeadlessBackend(64, 64));
        var later = Make(kind);
        var now = Make(kind);

        SceneObject.Destroy(later);
        SceneObject.DestroyImmediate(now);
        Assert.False(later.destroyed);
        Assert.True(now.destroyed && CpuDataGone(now));

        // The step reaches the end of the frame, where the queued Destroy takes effect.
        world.Step(0.016f);
        Assert.True(later.destroyed && CpuDataGone(later));
        SceneObject.Destroy(later); // a second destroy changes nothing
        world.Step(0.016f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Destroy_without_a_world_frees_the_asset_at_once(string kind)
    {
        // Any world still current is disposed first, as Destroy would otherwise wait for that
        // world's frame to end.
        World.Current?.Dispose();
        var asset = Make(kind);
        SceneObject.Destroy(asset);
        Assert.True(asset.destroyed && CpuDataGone(asset));
    }

    [Fact]
    public void Other_objects_are_still_refused_by_destroy()
    {
        using var world = new World(new HeadlessBackend(64, 64));
        Assert.Throws<ArgumentException>(() => SceneObject.Destroy(new Material()));
    }

    [Theory]
    [InlineData("_MainTex", "_BaseMap")]
    [InlineData("_BaseMap", "_MainTex")]
    public void Main_texture_names_of_content_are_the_main_texture(string setUnder, string readUnder)
    {
        var material = new Material();
        var texture = new Texture2D(2, 2);
        material.SetTexture(setUnder, texture);
        Assert.Same(texture, material.mainTexture);
        Assert.Same(texture, material.GetTexture(readUnder));
        Assert.True(material.HasProperty(readUnder));
        // The main texture is not listed among the named properties, whichever of its names set
        // it.
        Assert.Empty(material.TextureProperties);

        material.mainTexture = null;
        Assert.Null(material.GetTexture(setUnder));
        Assert.False(material.HasProperty(setUnder));

        // Any other name is a slot of its own, so filling it must leave the main texture null.
        material.SetTexture("_DetailTex", texture);
        Assert.Null(material.mainTexture);
        Assert.Same(texture, material.GetTexture("_DetailTex"));
    }
}
