/*
 * Calls LuaHelper directly from C# and checks its MD5 names, downloads with callbacks, texture
 * loading, raycasts and world-to-canvas projection. The download tests start a call, step the
 * DownloadWorld until the callback has run, and mostly call Settle afterwards so that a second
 * call or a late log entry would still be noticed. The remaining tests get their result within the
 * call, from strings, fixture files or scene objects built on the spot.
 */
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Ui;
using Tirvo.Runtime.ScriptApi;
using EnginePhysics = Tirvo.Engine.Physics.Physics;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Physics.queriesHitTriggers and AppFolders.persistentDataPath are static, so these tests must not
/// run beside others that use them.
/// </summary>
[Collection("Serial")]
public sealed class LuaHelperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each fact and each data row, so a case starts with its
    /// own world, folder and log.
    /// </summary>
    private readonly DownloadWorld _w = new();

    public void Dispose() => _w.Dispose();

    // Digests computed independently of .NET (RFC 1321 test suite and UTF-8 encodings).
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("日本語", "00110af8b4393ef3f72c50be5b332bec")]
    [InlineData("😀", "2a02eac39d716a70ecf37579185927b6")]
    [InlineData("https://example.com/a b?x=1&y=ü", "bc39e9186c3dadcf8660ad9172e490f5")]
    public void Md5_name_is_the_lower_case_hex_digest_of_the_utf8_bytes(string text, string expected)
    {
        // The non-ASCII rows pin the encoding: the emoji is two UTF-16 units but four UTF-8 bytes
        // (F0 9F 98 80), so hashing the string's raw chars would give another digest.
        Assert.Equal(expected, LuaHelper.CalcMd5ByString(text));
        // The glTF cache names files through the same operation.
        Assert.Equal(expected, GltfCacheNames.Md5Name(text));
    }

    [Fact]
    public void Md5_name_of_null_is_an_argument_error() =>
        Assert.Throws<ArgumentNullException>(() => LuaHelper.CalcMd5ByString(null!));

    /// <summary>
    /// Both outcomes land in one list, so two entries, one text and one null, show one call for
    /// each download. The order is left open because the downloads run independently. The call with
    /// a null callback cannot be waited for; trouble it causes by the end of Settle would show in
    /// the log.
    /// </summary>
    [Fact]
    public void Text_callback_gets_the_text_once_or_null_once_and_a_null_callback_is_fine()
    {
        var path = _w.File("a.txt", "payload"u8.ToArray());
        var got = new List<string?>();
        LuaHelper.LoadStringByUrl(path, sb => got.Add(sb?.ToString()));
        LuaHelper.LoadStringByUrl(_w.Folder.Combine("absent.txt"), sb => got.Add(sb?.ToString()));
        LuaHelper.LoadStringByUrl(path, null);
        _w.StepUntil(() => got.Count == 2);
        _w.Settle();

        Assert.Equal(2, got.Count);
        Assert.Contains("payload", got);
        Assert.Contains(null, got);
        Assert.Empty(_w.Exceptions);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Save_callback_with_two_arguments_gets_the_path_under_the_persistent_folder()
    {
        var url = DownloadWorld.FileUrl(_w.File("b.bin", [4, 2]));
        string? twoArgs = null, emptyFolder = null;
        bool failedCalled = false;
        // Null is the expected result of the failed download, so the variable starts as something
        // else and a separate flag tells that the callback ran.
        string? failed = "unset";
        LuaHelper.SaveFileByUrl(url, p => twoArgs = p);
        LuaHelper.SaveFileByUrl(url, p => emptyFolder = p, "");
        LuaHelper.SaveFileByUrl(url + ".absent", p => { failed = p; failedCalled = true; });
        _w.StepUntil(() => twoArgs != null && emptyFolder != null && failedCalled);

        Assert.Equal(_w.Persistent + "/" + LuaHelper.CalcMd5ByString(url), twoArgs);
        // An empty folder argument must add no path segment: the result is the same persistent
        // folder, one slash and the digest as without the argument.
        Assert.Equal(twoArgs, emptyFolder);
        Assert.Null(failed);
    }

    /// <summary>
    /// The callback counts before it throws. A count still at 1 after Settle shows that its
    /// exception is not mistaken for a failed download and answered with a second call carrying
    /// null.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_once_as_an_exception_and_not_handed_back()
    {
        var path = _w.File("c.txt", "x"u8.ToArray());
        int calls = 0;
        LuaHelper.LoadStringByUrl(path, _ => { calls++; throw new InvalidOperationException("callback broke"); });
        _w.StepUntil(() => calls == 1);
        _w.Settle();

        Assert.Equal(1, calls);
        Assert.Single(_w.Exceptions, m => m.Contains("callback broke"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void An_exception_that_ends_the_download_is_raised_after_the_call_and_the_callback_is_not_called()
    {
        bool called = false;
        // A null URL fails at once: the MD5 name cannot be made.
        LuaHelper.SaveFileByUrl(null!, _ => called = true);
        // The call has already failed but must not throw to its caller; the exception reaches the
        // log only when later frames are stepped, so this line has to stay before Settle.
        Assert.Empty(_w.Exceptions);

        _w.Settle();
        Assert.False(called);
        Assert.Single(_w.Exceptions, m => m.Contains(nameof(ArgumentNullException)));
    }

    [Fact]
    public void Texture_from_a_file_takes_the_image_and_bytes_that_are_no_image_keep_the_given_size()
    {
        // The image's own 3 × 2 replaces the 16 × 16 passed in. Pixel (0, 0) is the bottom-left
        // one and the only red one, the others having r = 0, so the next check also catches
        // flipped rows.
        var image = LuaHelper.LoadTexture2D(_w.File("p.png", DownloadWorld.Png()), 16, 16);
        Assert.Equal((3, 2), (image.width, image.height));
        Assert.Equal(255, image.GetPixel(0, 0).r);

        // Bytes that do not decode raise nothing and leave a 5 × 7 texture, whereas a missing file
        // throws.
        var junk = LuaHelper.LoadTexture2D(_w.File("junk.png", "no image"u8.ToArray()), 5, 7);
        Assert.Equal((5, 7), (junk.width, junk.height));

        Assert.Throws<FileNotFoundException>(() => LuaHelper.LoadTexture2D(_w.Folder.Combine("none.png"), 4, 4));
    }

    /// <summary>
    /// Makes a unit cube centred on the position, so a box at z = 5 meets a ray along +z at z =
    /// 4.5.
    /// </summary>
    private static BoxCollider Box(Vector3 position, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject("box") { layer = layer };
        o.transform.position = position;
        return o.AddComponent<BoxCollider>(b => { b.size = Vector3.one; b.isTrigger = trigger; });
    }

    [Fact]
    public void Raycast_defaults_skip_layer_2_and_have_no_length_limit()
    {
        // The layer 2 box stands in front of the far one, so reaching the far box proves both
        // defaults at once: the near box was passed over and the ray went on for about a million
        // units.
        var ignored = Box(new Vector3(0, 0, 5), layer: 2);
        var far = Box(new Vector3(0, 0, 1e6f));
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(LuaHelper.RaycastHitInfo(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(far, hit.collider);
        Assert.True(LuaHelper.RaycastHitInfo(ray, out var rayHit));
        Assert.Same(far, rayHit.collider);

        // Mask -1 has all bits set, layer 2 included, so the near box is now hit first.
        Assert.True(LuaHelper.RaycastHitInfo(Vector3.zero, Vector3.forward, out var all, float.PositiveInfinity, -1));
        Assert.Same(ignored, all.collider);
        Assert.True(LuaHelper.Raycast(ray, 10f, -1));
        // Within 10 units there is only the layer 2 box, which the default mask skips, so nothing
        // is hit.
        Assert.False(LuaHelper.Raycast(Vector3.zero, Vector3.forward, 10f));
        Assert.False(LuaHelper.Raycast(ray, 10f));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Raycast_defaults_follow_the_global_trigger_setting(bool global, bool hits)
    {
        Box(new Vector3(0, 0, 5), trigger: true);
        EnginePhysics.queriesHitTriggers = global;
        Assert.Equal(hits, LuaHelper.Raycast(Vector3.zero, Vector3.forward));
        Assert.Equal(hits, LuaHelper.Raycast(new Ray(Vector3.zero, Vector3.forward)));
        // Mask -5 is all bits except bit 2, so it leaves out layer 2 alone. The explicit Collide
        // overrides the global setting, so the trigger is hit in the false row too.
        Assert.True(LuaHelper.Raycast(Vector3.zero, Vector3.forward, 100f, -5, QueryTriggerInteraction.Collide));
    }

    /// <summary>
    /// Expected values follow (viewport − pivot) × canvas size. With half-height 5 and aspect 4:3
    /// the half-width is 20/3, so the fourth row's point lies at viewport (1, 0.5), and pivot (1,
    /// 1) gives (0 × 800, −0.5 × 600) = (0, −300).
    /// </summary>
    public static TheoryData<Vector2, Vector3, Vector2> CanvasRows() => new()
    {
        // canvas pivot, world point (orthographic camera at the origin looking along +z, half-height 5, aspect 4:3) → canvas position
        { new(0.5f, 0.5f), new(0, 0, 10), new(0, 0) },
        { new(0, 0), new(0, 0, 10), new(400, 300) },
        { new(0.5f, 0.5f), new(0, 5, 10), new(0, 300) },
        { new(1, 1), new(20f / 3f, 0, 10), new(0, -300) },
        { new(0, 0), new(-20f / 3f, -5, 10), new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(CanvasRows))]
    public void World_to_canvas_position_measures_the_projected_point_from_the_pivot(Vector2 pivot, Vector3 world, Vector2 expected)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 5; });
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        // Has the aspect of the 640 × 480 screen but another size, so an answer in screen pixels
        // would fail: the second row would give (320, 240) instead of (400, 300).
        canvas.sizeDelta = new Vector2(800, 600);
        canvas.pivot = pivot;

        var p = LuaHelper.WorldToCanvasPosition(canvas, camera, world);
        // The tolerance, a hundredth of a canvas unit, absorbs float rounding, as 20/3 has no
        // exact float value.
        Assert.True(Vector2.Distance(expected, p) < 1e-2f, $"expected {expected}, got {p}");
    }

    [Fact]
    public void World_to_canvas_position_needs_a_camera_and_a_canvas()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        Assert.Throws<ArgumentNullException>(() => LuaHelper.WorldToCanvasPosition(canvas, null!, Vector3.zero));
        Assert.Throws<ArgumentNullException>(() => LuaHelper.WorldToCanvasPosition(null!, camera, Vector3.zero));
    }
}
