// The rectangle of a UI element, kept beside its object's Transform. The rectangle is laid out
// against the parent's rectangle: anchors pick a point or span of the parent's rectangle, the size
// delta is the size beyond that span, the pivot is the point of the rectangle that sits at the
// anchored position. The Transform's local position is the placement that draws and hit tests
// use; this component writes it from the anchored position and adopts a local position that other
// code wrote into the Transform directly. Depends on Core (Transform, SceneObject).
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Ui;

/// <summary>The anchors, pivot, anchored position and size of a UI element, laid out within its parent's rectangle.</summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private Vector2 _written;
    private bool _hasWritten;

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { var a = anchoredPosition; _anchorMin = value; SetAnchored(a); }
    }

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { var a = anchoredPosition; _anchorMax = value; SetAnchored(a); }
    }

    /// <summary>The point of the rectangle (0 to 1 on each axis) that sits at the anchored position.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { var a = anchoredPosition; _pivot = value; SetAnchored(a); }
    }

    /// <summary>The size beyond the span of the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { var a = anchoredPosition; _sizeDelta = value; SetAnchored(a); }
    }

    /// <summary>The pivot's position relative to the anchor reference point in the parent's rectangle.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return _anchored;
        }
        set => SetAnchored(value);
    }

    /// <summary>The rectangle in the element's own local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>The nearest enabled canvas at or above this element, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) to <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = ParentSize() * (_anchorMax - _anchorMin);
        var d = sizeDelta;
        if (axis == 0) d.x = size - span.x;
        else if (axis == 1) d.y = size - span.y;
        else throw new ArgumentOutOfRangeException(nameof(axis), axis, "Axis must be 0 (x) or 1 (y).");
        sizeDelta = d;
    }

    /// <summary>Fills <paramref name="corners"/> with the rectangle's corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>Fills <paramref name="corners"/> with the rectangle's corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        EnsureLayout();
        GetLocalCorners(corners);
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = System.Numerics.Vector3.Transform(corners[i], m);
    }

    /// <summary>True when <paramref name="screenPoint"/> (pixels, origin bottom-left) falls on the rectangle as <paramref name="camera"/> sees it; null camera means screen space.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera = null)
    {
        EnsureLayout();
        return ContainsLaidOut(screenPoint, camera);
    }

    /// <summary>The point of the rectangle's plane under <paramref name="screenPoint"/>, in local space; false when the plane is not under it.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        EnsureLayout();
        return UiGeometry.ScreenPointToPlane(transform.localToWorldMatrix, screenPoint, camera, out localPoint);
    }

    internal bool ContainsLaidOut(Vector2 screenPoint, Camera? camera)
    {
        if (!UiGeometry.ScreenPointToPlane(transform.localToWorldMatrix, screenPoint, camera, out var p)) return false;
        var r = rect;
        return p.x >= r.x && p.x <= r.xMax && p.y >= r.y && p.y <= r.yMax;
    }

    /// <summary>Brings this element and its ancestors up to date with their parents' rectangles.</summary>
    internal void EnsureLayout()
    {
        var parentRect = ParentRectTransform();
        if (parentRect != null) parentRect.EnsureLayout();
        else if (sceneObject.GetComponent<Canvas>() is { } c) c.Drive();
        Sync();
        Apply();
    }

    /// <summary>Writes the local position from the anchored position; run top-down after the parent is laid out.</summary>
    internal void Relayout()
    {
        Sync();
        Apply();
    }

    internal RectTransform? ParentRectTransform() => transform.parent?.sceneObject.GetComponent<RectTransform>();

    private void SetAnchored(Vector2 value)
    {
        _anchored = value;
        _hasWritten = true;
        Apply();
    }

    private void Sync()
    {
        // A local position written into the Transform by other code moves the element: adopt it.
        var lp = transform.localPosition;
        if (_hasWritten && lp.x == _written.x && lp.y == _written.y) return;
        _anchored = new Vector2(lp.x, lp.y) - AnchorReference();
        _written = new Vector2(lp.x, lp.y);
        _hasWritten = true;
    }

    private void Apply()
    {
        var p = AnchorReference() + _anchored;
        var lp = transform.localPosition;
        if (lp.x != p.x || lp.y != p.y) transform.localPosition = new Vector3(p.x, p.y, lp.z);
        _written = p;
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRectTransform();
        if (parent == null) return Vector2.zero;
        var pr = parent.rect;
        var size = new Vector2(pr.width, pr.height);
        return new Vector2(pr.x, pr.y) + size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRectTransform();
        if (parent == null) return Vector2.zero;
        var pr = parent.rect;
        return new Vector2(pr.width, pr.height);
    }

    private Vector2 Size() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException($"The corner array needs 4 elements, it has {corners.Length}.", nameof(corners));
    }
}
