// Walks the UI trees of the running world in draw order: root canvases as Canvas orders them,
// then each tree depth-first, parents before children, earlier siblings before later ones (so
// later elements draw over earlier ones and are hit first). The walk also lays the trees out top
// down, so hit tests and drawing see rectangles that follow this frame's screen and parents.
// Inactive objects and disabled canvases hide their subtree; an enabled RectMask2D clips its
// subtree to its screen rectangle (nested masks to their overlap). Main thread only; allocates
// only when the lists it fills grow.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>The visible UI graphics of the running world in draw order, and their screen rectangles.</summary>
public static class UiScene
{
    private static readonly List<Canvas> s_roots = new();
    private static readonly List<UiHit> s_graphics = new();
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>Lays out every UI tree and fills <paramref name="result"/> with the enabled graphics on active objects, first drawn first.</summary>
    public static void CollectGraphics(List<UiHit> result)
    {
        result.Clear();
        Canvas.CollectRootsInDrawOrder(s_roots);
        for (int i = 0; i < s_roots.Count; i++)
        {
            var root = s_roots[i];
            root.Drive();
            Visit(root.transform, root, root.eventCamera, null, result);
        }
        s_roots.Clear();
    }

    /// <summary>Fills <paramref name="result"/> with the screen rectangles of every visible graphic, first drawn first.</summary>
    public static void CollectQuads(List<UiQuad> result)
    {
        result.Clear();
        CollectGraphics(s_graphics);
        for (int i = 0; i < s_graphics.Count; i++)
        {
            var (graphic, _, camera, clip) = s_graphics[i];
            var rt = graphic.rectTransform;
            rt.GetLocalCorners(s_corners);
            var m = rt.transform.localToWorldMatrix;
            var image = graphic as Image;
            var texture = image?.texture;
            // A sprite shows its region of the texture, while the texture is still the sprite's.
            Rendering.Rect? uv = image?.sprite is { } sprite && sprite.texture == texture ? sprite.uvRect : null;
            result.Add(new UiQuad(
                Screen(s_corners[0], m, camera), Screen(s_corners[1], m, camera),
                Screen(s_corners[2], m, camera), Screen(s_corners[3], m, camera), graphic.color, texture, graphic, clip, uv));
        }
        s_graphics.Clear();
    }

    private static Vector2 Screen(Vector3 local, Matrix4x4 m, Rendering.Camera? camera)
    {
        var p = UiGeometry.WorldToScreenPoint(camera, System.Numerics.Vector3.Transform(local, m));
        return new Vector2(p.x, p.y);
    }

    private static void Visit(Transform t, Canvas root, Rendering.Camera? camera, Rendering.Rect? clip, List<UiHit> result)
    {
        var o = t.sceneObject;
        if (o.destroyed || !o.activeSelf) return;
        var components = o.components;
        for (int k = 0; k < components.Count; k++)
            if (components[k] is Canvas { enabled: false }) return;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case RectTransform rt:
                    if (t != root.transform) rt.Relayout();
                    break;
            }
        }
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not RectMask2D { destroyed: false, enabled: true } mask) continue;
            clip = Intersect(clip, ScreenBounds(mask.sceneObject.GetComponent<RectTransform>(), camera));
            break;
        }
        for (int k = 0; k < components.Count; k++)
            if (components[k] is UiGraphic { destroyed: false, isActiveAndEnabled: true } g) result.Add(new UiHit(g, root, camera, clip));
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, camera, clip, result);
    }

    private static Rendering.Rect? ScreenBounds(RectTransform? rt, Rendering.Camera? camera)
    {
        if (rt == null) return null;
        rt.GetLocalCorners(s_corners);
        var m = rt.transform.localToWorldMatrix;
        Vector2 min = new System.Numerics.Vector2(float.MaxValue);
        Vector2 max = new System.Numerics.Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Screen(s_corners[i], m, camera);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rendering.Rect(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    private static Rendering.Rect? Intersect(Rendering.Rect? a, Rendering.Rect? b)
    {
        if (a is not { } x) return b;
        if (b is not { } y) return a;
        float x0 = MathF.Max(x.x, y.x), y0 = MathF.Max(x.y, y.y);
        float x1 = MathF.Min(x.xMax, y.xMax), y1 = MathF.Min(x.yMax, y.yMax);
        return new Rendering.Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
