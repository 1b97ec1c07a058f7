// The outline in a real GL window (xvfb-run): a white cube outlined in front of a dark
// background shows outline-coloured pixels in a thin rim around its silhouette and nowhere else.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Engine.Rendering.Raylib;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Rendering;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Each test renders one or more frames with World.Step and then judges the pixels from ReadScreen.
/// The backend and the world exist only when DISPLAY is set, and the test bodies depend on both.
/// </summary>
[Collection("Serial")]
public sealed class OutlineDisplayTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;
    /// <summary>
    /// Equals (255, 235, 4) in bytes. No test sets an outline colour, so this is the one
    /// DrawOutline uses by default.
    /// </summary>
    private static readonly Color32 Yellow = new Color(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly RaylibBackend? _backend;
    private readonly World? _world;

    public OutlineDisplayTests()
    {
        // Without a display no window is opened and both fields stay null, which Dispose allows
        // for.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _backend = new RaylibBackend("outline test", Width, Height);
        _world = new World(_backend);
    }

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Compares each colour channel by itself and ignores alpha. White and Yellow differ by 251 in
    /// blue, so a tolerance of 24 cannot confuse them.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 24) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>
    /// The cameras' background of (0.05, 0.05, 0.08) is about (13, 13, 20) in bytes, well under the
    /// limit of 40.
    /// </summary>
    private static bool Dark(Color32 c) => c.r < 40 && c.g < 40 && c.b < 40;

    /// <summary>The cube's silhouette on screen in pixels (min x, min y, max x, max y; origin bottom-left), from its corners.</summary>
    private static (float X0, float Y0, float X1, float Y1) Silhouette(Camera camera, Transform cube)
    {
        // Applied from right to left: cube to world, world to camera, camera to clip space. The
        // aspect is that of the whole window, so the result holds only for a camera whose rect
        // fills it.
        var toClip = camera.Projection((float)Width / Height) * camera.worldToCameraMatrix * cube.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on x, y and z, which covers all eight corners.
            // For example i = 5 gives (0.5, -0.5, 0.5).
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            Vector4 clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(corner, 1), toClip);
            // Dividing by w gives -1 to 1, which is mapped to 0 to Width or Height, so a clip x of
            // 0 lands on pixel 160. This needs each corner to be in front of the camera.
            float px = (clip.x / clip.w * 0.5f + 0.5f) * Width, py = (clip.y / clip.w * 0.5f + 0.5f) * Height;
            x0 = MathF.Min(x0, px); y0 = MathF.Min(y0, py);
            x1 = MathF.Max(x1, px); y1 = MathF.Max(y1, py);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>How far pixel (x, y) lies outside the rectangle, in pixels (0 inside).</summary>
    private static float Outside((float X0, float Y0, float X1, float Y1) r, int x, int y)
    {
        // At most one of the two differences is positive, and neither is for a pixel inside. For a
        // rectangle from (100, 80) to (220, 160), pixel (223, 164) gives 3 and 4, a distance of 5.
        float dx = MathF.Max(0, MathF.Max(r.X0 - x, x - r.X1));
        float dy = MathF.Max(0, MathF.Max(r.Y0 - y, y - r.Y1));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Turned by 0.35 radians, about 20 degrees, so it is not seen square on. The unlit material
    /// keeps the faces white without any light, which the pixel checks need.
    /// </summary>
    private static SceneObject WhiteCube()
    {
        var cube = new SceneObject("Cube");
        cube.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.up, 0.35f);
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube();
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });
        return cube;
    }

    /// <summary>
    /// The rect is in fractions of the window, so (0.5, 0, 0.5, 1) is its right half.
    /// </summary>
    private static Camera AddCamera(SceneObject on, Rect rect) =>
        on.AddComponent<Camera>(c =>
        {
            c.backgroundColor = new Color(0.05f, 0.05f, 0.08f);
            c.rect = rect;
        });

    [DisplayFact]
    public void The_outline_shows_only_in_the_camera_on_the_component_object()
    {
        var cube = WhiteCube();
        var left = new SceneObject("Left");
        left.transform.position = new Vector3(0, 0, -3f);
        AddCamera(left, new Rect(0, 0, 0.5f, 1));
        var right = new SceneObject("Right");
        right.transform.position = new Vector3(0, 0, -3f);
        AddCamera(right, new Rect(0.5f, 0, 0.5f, 1));
        // Both cameras stand at the same place and see the same cube. Only the left object has the
        // component, so any outline on the right would have leaked from it.
        left.AddComponent<DrawOutline>(d =>
        {
            d.targetShader = Shader.Find(DrawOutlineShader.Name);
            d.targets = [cube];
            d.EnableOutLine = true;
        });

        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        int leftYellow = 0, rightYellow = 0, rightWhite = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = frame.GetPixel(x, y);
                // The views meet at x = 160, so the column alone tells which camera drew a pixel.
                if (Near(p, Yellow)) { if (x < Width / 2) leftYellow++; else rightYellow++; }
                else if (x >= Width / 2 && Near(p, White)) rightWhite++;
            }
        }
        Assert.True(leftYellow > 50, $"only {leftYellow} outline pixels in the outlining camera's view");
        // Guards the next check: a right view that showed nothing would also have no outline
        // pixels.
        Assert.True(rightWhite > 200, "the other camera does not show the cube");
        Assert.Equal(0, rightYellow);
    }

    [DisplayFact]
    public void An_outlined_white_cube_has_an_outline_coloured_rim_close_around_its_silhouette()
    {
        var eye = new SceneObject("Eye");
        eye.transform.position = new Vector3(0, 0, -2.2f);
        var camera = AddCamera(eye, new Rect(0, 0, 1, 1));
        var cube = WhiteCube();
        var outline = eye.AddComponent<DrawOutline>(d =>
        {
            d.targetShader = Shader.Find(DrawOutlineShader.Name);
            d.targets = [cube];
        });

        // Switched off first: no outline colour anywhere.
        _world!.Step(0.016f);
        var plain = _backend!.ReadScreen()!;
        // Shows that neither the cube nor the background comes near the outline colour, so
        // matching pixels in the second frame are the outline.
        Assert.DoesNotContain(plain.GetPixels32(), p => Near(p, Yellow));

        outline.EnableOutLine = true;
        _world.Step(0.016f);
        var frame = _backend.ReadScreen()!;

        var box = Silhouette(camera, cube.transform);
        int cx = (int)((box.X0 + box.X1) / 2), cy = (int)((box.Y0 + box.Y1) / 2);
        // The outline must surround the cube and not paint over it.
        Assert.True(Near(frame.GetPixel(cx, cy), White), $"centre is {frame.GetPixel(cx, cy)}");

        int yellow = 0;
        float farthest = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!Near(frame.GetPixel(x, y), Yellow)) continue;
                yellow++;
                // Pixels inside the box count as 0, so this measures only how far the outline
                // spreads outwards.
                farthest = MathF.Max(farthest, Outside(box, x, y));
            }
        }
        Assert.True(yellow > 200, $"only {yellow} outline pixels");
        Assert.True(farthest < 24, $"an outline pixel lies {farthest:0.#} px outside the cube");

        // On each side, just past the silhouette comes the rim, and further out the dark background.
        (int X, int Y, int Dx, int Dy)[] sides =
        [
            ((int)MathF.Floor(box.X0), cy, -1, 0), ((int)MathF.Ceiling(box.X1), cy, 1, 0),
            (cx, (int)MathF.Floor(box.Y0), 0, -1), (cx, (int)MathF.Ceiling(box.Y1), 0, 1),
        ];
        foreach (var (sx, sy, dx, dy) in sides)
        {
            bool rim = false;
            // Walks outwards from 1 to 10 pixels and stops at the first outline pixel, so a rim
            // that begins a little away from the computed edge still counts.
            for (int step = 1; step <= 10 && !rim; step++) rim = Near(frame.GetPixel(sx + dx * step, sy + dy * step), Yellow);
            Assert.True(rim, $"no outline within 10 px of the silhouette at ({sx}, {sy}) going ({dx}, {dy})");
            // 30 pixels is beyond the limit of 24 checked above, so here the background must show
            // again.
            Assert.True(Dark(frame.GetPixel(sx + dx * 30, sy + dy * 30)), $"not background 30 px out from ({sx}, {sy})");
        }
    }

    [DisplayFact]
    public void A_mesh_whose_vertices_lie_off_its_origin_gets_a_rim_as_wide_on_the_left_as_on_the_right()
    {
        var eye = new SceneObject("Eye");
        eye.transform.position = new Vector3(0, 0, -3f);
        AddCamera(eye, new Rect(0, 0, 1, 1));
        // A cube whose vertices sit 2 units to the left of its origin; the object is moved back into view.
        var mesh = Mesh.CreateCube();
        // The vertices now run from -2.5 to -1.5 in x, and the object's position of 2 brings them
        // back to -0.5 to 0.5. An outline made by scaling about the origin would be lopsided: at
        // 1.1 the left edge would move out by 0.25 and the right edge inwards by 0.15.
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(-2, 0, 0)).ToArray();
        var cube = new SceneObject("Offset cube");
        cube.transform.position = new Vector3(2, 0, 0);
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material(Color.white, shader: Material.UnlitShader);
        });
        eye.AddComponent<DrawOutline>(d =>
        {
            d.targetShader = Shader.Find(DrawOutlineShader.Name);
            d.targets = [cube];
            d.EnableOutLine = true;
        });
        _world!.Step(0.016f);
        var frame = _backend!.ReadScreen()!;

        // Only the middle row is counted, where the rim crosses once on each side of the cube, and
        // the two halves of the row are compared.
        int y = Height / 2, left = 0, right = 0;
        for (int x = 0; x < Width / 2; x++) if (Near(frame.GetPixel(x, y), Yellow)) left++;
        for (int x = Width / 2; x < Width; x++) if (Near(frame.GetPixel(x, y), Yellow)) right++;
        // Rules out an outline that is missing on both sides, which would pass the comparison
        // below as 0 against 0.
        Assert.True(left > 1 && right > 1, $"rim {left} px on the left, {right} px on the right");
        Assert.InRange(Math.Abs(left - right), 0, 2);
    }
}
