// The root of a UI tree. A root canvas (no enabled canvas above it) drives its own rectangle to
// cover the screen (overlay) or its camera's view (camera mode), divided by its scale factor;
// canvases under another canvas group elements and can be switched off with their subtree.
// Enabled canvases register in one list, which the UI event system and the window's UI pass walk
// in draw order. Enabling a canvas hooks the UI event system into the running world.
// Depends on Core (Screen, Transform) and Rendering (Camera).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>The root of a UI element tree, sized to the screen or to a camera's view.</summary>
public sealed class Canvas : ScriptComponent
{
    private static readonly List<Canvas> s_enabled = new();
    private RectTransform? _rect;

    public CanvasRenderMode renderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of camera mode; it also turns pointer positions into rays for this canvas.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Distance of the canvas plane in front of the camera, in camera mode.</summary>
    public float planeDistance { get; set; } = 100f;

    /// <summary>Pixels per canvas unit; the canvas rectangle is the screen size divided by it.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Among root canvases of one mode, higher orders draw later and are hit first.</summary>
    public int sortingOrder { get; set; }

    public RectTransform rectTransform => _rect is { destroyed: false } r ? r : _rect = EnsureRect();

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The camera that pointer rays for this canvas come from: null for screen space.</summary>
    public Camera? eventCamera => renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera is { destroyed: false } c ? c : null;

    protected internal override void Awake() => _rect = EnsureRect();

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        _ = UiEventSystem.current;
        Drive();
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Places and sizes a root canvas for the current screen and camera; other canvases are left alone.</summary>
    public void Drive()
    {
        if (!isRootCanvas) return;
        var rt = rectTransform;
        float scale = scaleFactor > 0 ? scaleFactor : 1f;
        var cam = eventCamera;
        Vector2 pixels;
        Vector3 position;
        Quaternion rotation;
        float unit;
        if (cam == null)
        {
            pixels = new Vector2(Screen.width, Screen.height);
            position = new Vector3(pixels.x * 0.5f, pixels.y * 0.5f, 0f);
            rotation = Quaternion.identity;
            unit = scale;
        }
        else
        {
            var pr = cam.pixelRect;
            pixels = new Vector2(pr.width, pr.height);
            var ct = cam.transform;
            // The plane is centred on the viewport: the camera's axis passes through the viewport's centre.
            position = ct.position + ct.forward * planeDistance;
            rotation = ct.rotation;
            float viewHeight = cam.orthographic
                ? 2f * cam.orthographicSize
                : 2f * planeDistance * MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            unit = pixels.y > 0 ? viewHeight / (pixels.y / scale) : 1f;
        }
        var size = pixels / scale;
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var t = transform;
        var parentScale = t.parent?.lossyScale ?? Vector3.one;
        var local = new Vector3(Div(unit, parentScale.x), Div(unit, parentScale.y), Div(unit, parentScale.z));
        if (t.localScale != local) t.localScale = local;
        if (t.rotation != rotation) t.rotation = rotation;
        if (t.position != position) t.position = position;
    }

    /// <summary>Fills <paramref name="result"/> with the enabled root canvases on active objects, in draw order: camera canvases, then overlays, each by sorting order, then enable order.</summary>
    internal static void CollectRootsInDrawOrder(List<Canvas> result)
    {
        result.Clear();
        var world = World.Current;
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (c.destroyed || !c.isActiveAndEnabled || c.sceneObject.World != world || !c.isRootCanvas) continue;
            result.Add(c);
        }
        // Insertion sort: stable and allocation-free for the few canvases a scene has.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && Compare(result[j], c) > 0)
            {
                result[j + 1] = result[j];
                j--;
            }
            result[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int ma = a.eventCamera == null ? 1 : 0, mb = b.eventCamera == null ? 1 : 0;
        if (ma != mb) return ma.CompareTo(mb);
        return a.sortingOrder.CompareTo(b.sortingOrder);
    }

    private RectTransform EnsureRect() => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
