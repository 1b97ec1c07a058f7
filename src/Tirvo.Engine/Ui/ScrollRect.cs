// Moves a content rectangle inside a viewport: by left-button drags (the content follows the
// pointer), by the wheel, and on its own after a drag (inertia: the release velocity decays by
// decelerationRate per second) and at the edges (elastic: pulled past an edge the content moves
// less and less, and springs back with a critically damped spring of time constant elasticity;
// clamped: it stops at the edge). The position along each axis can also be read and set as a
// fraction of the scrollable range: 0 shows the content's left or bottom edge, 1 its right or top.
// The content is expected to be a child of the viewport. Every move the component makes goes
// through SetContentAnchoredPosition and every positioning by fraction through
// SetNormalizedPosition, both virtual, so a derived list can follow the content.
// Per-frame steps run in LateUpdate, after the frame's pointer notifications.
// Depends on Core (Time) and the Ui types.
using System.Numerics;
using Tirvo.Engine.Core;

namespace Tirvo.Engine.Ui;

/// <summary>A viewport whose content is scrolled by dragging and the wheel, with inertia and elastic or clamped edges.</summary>
public class ScrollRect : ScriptComponent,
    IPotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    private const float SettleDistance = 0.01f;
    private const float StopSpeed = 1f;

    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _previousNormalized = new(float.NaN, float.NaN);
    private bool _dragging;

    /// <summary>The rectangle that moves; a child of the viewport.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The visible window onto the content; null means this component's own rectangle.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public ScrollMovement movementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>The spring's time constant, in seconds, when elastic content returns inside the edges.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The fraction of its velocity the content keeps after one second of inertia.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 20f;

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>True between the beginning and the end of a left-button drag.</summary>
    public bool dragging => _dragging;

    /// <summary>Told the normalized position whenever it changes, once per frame at most.</summary>
    public TypedEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform viewRect => viewport is { destroyed: false } v ? v : sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The position along both axes as fractions of the scrollable range.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with its top at the viewport's top.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    public virtual void OnInitializePotentialDrag(PointerData eventData)
    {
        if (eventData.button != 0) return;
        velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerData eventData)
    {
        if (eventData.button != 0 || !IsActive()) return;
        UpdateBounds();
        // The content is held where the press went down, so it follows the pointer from the press on.
        if (!viewRect.ScreenPointToLocalPoint(eventData.pressPosition, eventData.pressEventCamera, out _pointerStart)) return;
        _contentStart = content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerData eventData)
    {
        if (!_dragging || eventData.button != 0 || !IsActive()) return;
        if (!viewRect.ScreenPointToLocalPoint(eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows only part of the pull, less the further it goes.
            var viewSize = _viewMax - _viewMin;
            if (offset.x != 0) position.x -= Resistance(offset.x, viewSize.x);
            if (offset.y != 0) position.y -= Resistance(offset.y, viewSize.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerData eventData)
    {
        if (eventData.button != 0) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // A one-axis list takes the wheel on its own axis whichever way it turns.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = -delta.y;
            delta.y = 0;
        }
        var position = content!.anchoredPosition - delta * scrollSensitivity;
        if (movementType == ScrollMovement.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Stops any inertia or spring movement where the content is.</summary>
    public void StopMovement() => velocity = Vector2.zero;

    protected internal override void LateUpdate()
    {
        if (!IsActive()) return;
        var c = content!;
        UpdateBounds();
        float dt = Time.deltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && dt > 0 && (offset != Vector2.zero || velocity != Vector2.zero))
        {
            var position = c.anchoredPosition;
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(position, axis), off = Get(offset, axis), speed = Get(v, axis);
                if (movementType == ScrollMovement.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SpringTowards(p, target, ref speed, elasticity, dt);
                    if (MathF.Abs(target - p) < SettleDistance) { p = target; speed = 0; }
                    if (MathF.Abs(speed) < StopSpeed && p == target) speed = 0;
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < StopSpeed) speed = 0;
                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                position = Set(position, axis, p);
                v = Set(v, axis, speed);
            }
            velocity = v;
            if (movementType == ScrollMovement.Clamped) position += CalculateOffset(position - c.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var measured = (c.anchoredPosition - _previousPosition) / dt;
            velocity = Vector2.LerpUnclamped(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = c.anchoredPosition;
        var normalized = normalizedPosition;
        if (normalized != _previousNormalized)
        {
            bool first = float.IsNaN(_previousNormalized.x);
            _previousNormalized = normalized;
            if (!first) onValueChanged.Invoke(normalized);
        }
    }

    /// <summary>Moves the content to <paramref name="position"/> (its anchored position), along the enabled axes only; every move of the component comes through here.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content;
        if (c == null) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Places the content so that its position along <paramref name="axis"/> (0 x, 1 y) is <paramref name="value"/> of the scrollable range; a value that is not a number is ignored.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Axis must be 0 (horizontal) or 1 (vertical).");
        var c = content;
        if (c == null) return;
        UpdateBounds();
        float hidden = Get(_contentMax - _contentMin, axis) - Get(_viewMax - _viewMin, axis);
        float wantedMin = Get(_viewMin, axis) - value * hidden;
        var anchored = c.anchoredPosition;
        float next = Get(anchored, axis) + wantedMin - Get(_contentMin, axis);
        // NaN fails the comparison, so a fraction of an empty range changes nothing.
        if (!(MathF.Abs(Get(anchored, axis) - next) > SettleDistance)) return;
        c.anchoredPosition = Set(anchored, axis, next);
        velocity = Set(velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>Reads the viewport's and the content's rectangles, in the viewport's space, for this frame.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        view.EnsureLayout();
        var vr = view.rect;
        _viewMin = new Vector2(vr.x, vr.y);
        _viewMax = new Vector2(vr.xMax, vr.yMax);
        var c = content;
        if (c == null)
        {
            _contentMin = _viewMin;
            _contentMax = _viewMax;
            return;
        }
        c.GetWorldCorners(_corners);
        System.Numerics.Matrix4x4.Invert(view.transform.localToWorldMatrix, out var toView);
        Vector2 min = new System.Numerics.Vector2(float.MaxValue);
        Vector2 max = new System.Numerics.Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = System.Numerics.Vector3.Transform(_corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
        // Content smaller than the view counts as view-sized, grown away from its pivot, so it rests at its pivot's side.
        var viewSize = _viewMax - _viewMin;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = c.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = Get(viewSize, axis) - Get(size, axis);
            if (excess <= 0) continue;
            center = Set(center, axis, Get(center, axis) - excess * (Get(pivot, axis) - 0.5f));
            size = Set(size, axis, Get(viewSize, axis));
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>How far the content must move, after moving it by <paramref name="delta"/>, to cover the viewport again; zero when unrestricted.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == ScrollMovement.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.x > _viewMin.x) offset.x = _viewMin.x - min.x;
            else if (max.x < _viewMax.x) offset.x = _viewMax.x - max.x;
        }
        if (vertical)
        {
            if (max.y < _viewMax.y) offset.y = _viewMax.y - max.y;
            else if (min.y > _viewMin.y) offset.y = _viewMin.y - min.y;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        UpdateBounds();
        float hidden = Get(_contentMax - _contentMin, axis) - Get(_viewMax - _viewMin, axis);
        float viewMin = Get(_viewMin, axis), contentMin = Get(_contentMin, axis);
        if (hidden <= SettleDistance) return viewMin > contentMin + SettleDistance ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    private bool IsActive() => isActiveAndEnabled && content is { destroyed: false };

    /// <summary>How far past the edge the content goes for a pull of |<paramref name="offset"/>| past it: never more than the view's size; signed like the offset.</summary>
    private static float Resistance(float offset, float viewSize)
    {
        if (viewSize <= 0) return 0f;
        return (1f - 1f / (MathF.Abs(offset) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(offset);
    }

    /// <summary>One step of a critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    private static float SpringTowards(float current, float target, ref float speed, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        float next = target + (change + temp) * decay;
        // Never past the target.
        if ((target - current > 0f) == (next > target))
        {
            next = target;
            speed = 0;
        }
        return next;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.x : v.y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.y) : new Vector2(v.x, value);
}
