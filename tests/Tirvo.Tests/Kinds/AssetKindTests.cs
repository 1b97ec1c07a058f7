/*
 * Runs short Lua chunks against textures, sprites, the web loader, a generic list and a particle
 * component, and checks what comes back in C#. The constructor launches an empty script just to
 * bring the Lua environment up, and Run sends each chunk there and returns its first result.
 * Chunks share state through Lua globals, so a later Run can use what an earlier one assigned.
 */
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;
using Tirvo.Tests.Engine;
using Tirvo.Tests.Runtime;

namespace Tirvo.Tests.Kinds;

/// <summary>Assets, the legacy web loader, generic instances and component switches as a launched script uses them.</summary>
[Collection("Serial")]
public sealed class AssetKindTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RuntimeFixture _rt = new();

    public AssetKindTests() => _rt.Script("main", "").Launch();

    /// <summary>
    /// The runtime goes first, so it is shut down before the folder with the files its loaders read
    /// is removed.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing or nil. Floats are widened
    /// because a boxed float never equals a boxed double; whole numbers arrive as long, hence
    /// literals such as 5L.
    /// </summary>
    private object? Run(string chunk)
    {
        var results = LuaManager.luaEnv!.DoString(chunk);
        return results.Length > 0 ? results[0] is float f ? (double)f : results[0] : null;
    }

    [Fact]
    public void A_colour_passes_where_a_member_takes_the_byte_colour_it_converts_to()
    {
        // Texture2D.SetPixel takes a Color32, which scripts cannot build; the colour they have converts as in C#.
        var texture = (Texture2D)Run("local t = CS.Texture2D(2, 2) t:SetPixel(1, 0, CS.Color(1, 0.5, 0, 1)) return t")!;
        // Half of 255 is 127.5, which is expected to round up to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), texture.GetPixel(1, 0));
        var refused = (string)Run("local ok, e = pcall(function() CS.Texture2D(2, 2):SetPixel(0, 0, CS.Vector3(1, 0, 0)) end) return e")!;
        Assert.Contains("Color32 expected, got Vector3", refused);
    }

    [Fact]
    public void A_sprite_is_a_checked_region_of_a_texture_and_an_image_shows_its_texture()
    {
        Run("""
            tex = CS.Texture2D(64, 32)
            sprite = CS.Sprite.Create(tex, CS.Rect(16, 0, 32, 16), CS.Vector2(0.5, 0.5), 16)
            img = CS.SceneObject('pic'):AddComponent(CS.Image)
            img.sprite = sprite
            """);
        // The uv values are fractions of the 64 by 32 texture: 16 / 64 = 0.25 and 16 / 32 = 0.5.
        // The size is 32 pixels at 16 per unit, so 2.
        Assert.Equal(0.25, Run("return sprite.uvRect.x"));
        Assert.Equal(0.5, Run("return sprite.uvRect.height"));
        Assert.Equal(2.0, Run("return sprite.size.x"));
        Assert.Equal(true, Run("return img.texture == tex"));
        // This region would end at 40 + 32 = 72, beyond the width of 64, so Create must fail. The
        // outer parentheses cut pcall's results down to the success flag.
        Assert.Equal(false, Run("return (pcall(CS.Sprite.Create, tex, CS.Rect(40, 0, 32, 16), CS.Vector2(0, 0), 100))"));
        Assert.Equal(true, Run("img.sprite = nil return img.texture == nil"));
    }

    [Fact]
    public void The_web_loader_gives_text_bytes_and_texture_once_done_and_an_error_for_a_missing_file()
    {
        var text = _folder.Write("hello.txt", "hi there");
        var png = _folder.Combine("dot.png");
        File.WriteAllBytes(png, new Texture2D(5, 4).EncodeToPNG());
        // Long brackets keep backslashes in a path from being read as Lua escapes.
        Run($"a = CS.WebLoader([[{text}]]) b = CS.WebLoader([[{png}]]) c = CS.WebLoader([[{_folder.Combine("missing.txt")}]])");
        // Loading needs both frames and real time, so each round steps the world and sleeps. The
        // cap of 500 rounds turns a loader that never finishes into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 500 && !(bool)Run("return a.isDone and b.isDone and c.isDone")!; i++)
        {
            _rt.World.Step(0.016f);
            Thread.Sleep(2);
        }
        Assert.Equal("hi there", Run("return a.text"));
        Assert.Null(Run("return a.error"));
        Assert.Equal(5L, Run("return b.texture.width"));
        // Reading the property twice must give the same object, not a freshly decoded texture each
        // time.
        Assert.Equal(true, Run("return b.texture == b.texture"));
        Assert.NotNull(Run("return c.error"));
        Assert.Equal("", Run("return c.text"));
        // The movie member is withheld: reading it is an error naming it, as for any missing member.
        Assert.Contains("no member 'movie' on WebLoader", (string)Run("local ok, e = pcall(function() return a.movie end) return e")!);
    }

    [Fact]
    public void A_list_of_ints_is_usable_from_scripts()
    {
        Run("""
            list = CS['List`1']()
            list:Add(3) list:Add(4)
            """);
        Assert.Equal(2L, Run("return list.Count"));
        Assert.Equal(true, Run("return list:Contains(4)"));
        Assert.Equal(false, Run("return list:Contains(5)"));
    }

    /// <summary>
    /// Particles live 10 s, far longer than the 0.6 s stepped, so none expire and the count can
    /// change only by emission. If updates went on, five frames of 0.1 s at 100 per second would
    /// add about 50.
    /// </summary>
    [Fact]
    public void Disabling_a_behaviour_stops_its_updates()
    {
        Run("""
            fx = CS.SceneObject('fx'):AddComponent(CS.ParticleSystem)
            fx.startLifetime = 10
            fx.emissionRate = 100
            """);
        _rt.World.Step(0.1f);
        var before = Convert.ToInt64(Run("return fx.particleCount"));
        Assert.True(before > 0);
        Run("fx.enabled = false");
        for (int i = 0; i < 5; i++) _rt.World.Step(0.1f);
        Assert.Equal(before, Run("return fx.particleCount"));
        Assert.Equal(false, Run("return fx.isActiveAndEnabled"));
    }
}
