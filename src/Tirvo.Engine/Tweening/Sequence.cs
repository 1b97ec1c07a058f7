// A timeline of tweens, intervals and callbacks played as one tween. Append puts an item at the
// current end, Join at the start of the last appended item, Insert at a given time, Prepend at the
// start (moving everything later). The sequence owns its tweens: they leave the free list and move
// only through the sequence, which places each child at its own local time, so a child's values
// are right for any point of the sequence. Callbacks run when the playhead passes them forward.
namespace Tirvo.Engine.Tweening;

/// <summary>Tweens, intervals and callbacks arranged in time and played as one tween.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _playhead;
    private int _loop;

    internal Sequence() : base(0)
    {
        tweenType = TweenType.Sequence;
        ease = Ease.Linear;
    }

    internal Sequence Append(Tween t) => Insert(duration, t, appended: true);

    internal Sequence Join(Tween t) => Insert(_lastAppendStart, t, appended: false);

    internal Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        float shift = t.FullDuration;
        foreach (var item in _items) item.Start += shift;
        _lastAppendStart += shift;
        AddItem(new Item(0, t, null));
        return this;
    }

    internal Sequence Insert(float atPosition, Tween t, bool appended = false)
    {
        if (!Adopt(t)) return this;
        float at = Math.Max(0, float.IsFinite(atPosition) ? atPosition : 0);
        if (appended) _lastAppendStart = at;
        AddItem(new Item(at, t, null));
        return this;
    }

    internal Sequence AppendInterval(float interval)
    {
        if (CanChange() && float.IsFinite(interval) && interval > 0)
        {
            _lastAppendStart = duration;
            duration += interval;
        }
        return this;
    }

    internal Sequence PrependInterval(float interval)
    {
        if (!CanChange() || !float.IsFinite(interval) || interval <= 0) return this;
        foreach (var item in _items) item.Start += interval;
        _lastAppendStart += interval;
        duration += interval;
        return this;
    }

    internal Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanChange()) AddItem(new Item(Math.Max(0, atPosition), null, callback));
        return this;
    }

    internal Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    internal Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    private bool CanChange()
    {
        // Once playback started the timeline is fixed, as content expects of a built sequence.
        if (!active || Position > 0) return false;
        return true;
    }

    private bool Adopt(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!CanChange() || !t.active || t.owner != null || ReferenceEquals(t, this)) return false;
        if (float.IsInfinity(t.FullDuration))
            throw new ArgumentException("A tween with infinite loops cannot go into a sequence.", nameof(t));
        t.owner = this;
        t.playing = false;
        Tweens.Forget(t);
        return true;
    }

    private void AddItem(Item item)
    {
        if (item.Tween != null) item.Tween.sequencedPosition = item.Start;
        _items.Add(item);
        float end = item.Start + (item.Tween?.FullDuration ?? 0);
        if (end > duration) duration = end;
    }

    private protected override void Prepare() { }

    private protected override void Apply(float t, int loop, float raw)
    {
        float head = raw;
        if (loop != _loop)
        {
            _loop = loop;
            foreach (var item in _items) item.Fired = false;
            // A loop that plays from the start again rewinds the children, latest first, so the
            // earliest child's start state is what shows.
            if (loopType != LoopType.Yoyo)
            {
                for (int i = _items.Count - 1; i >= 0; i--)
                    if (_items[i].Tween is { } rewound && rewound.Position > 0) rewound.Goto(0, fromSequence: true);
                _playhead = 0;
            }
        }
        bool forward = head >= _playhead;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween is { } child)
            {
                float local = Math.Clamp(head - item.Start, 0, child.FullDuration);
                if (local != child.Position) child.Goto(local, fromSequence: true);
            }
            else if (forward && !item.Fired && item.Start <= head + TimeEpsilon)
            {
                item.Fired = true;
                item.Callback!();
            }
        }
        _playhead = head;
    }

    internal void KillChildren()
    {
        foreach (var item in _items)
            if (item.Tween is { } child)
            {
                child.owner = null;
                child.Kill();
            }
    }

    private sealed class Item(float start, Tween? tween, Action? callback)
    {
        public float Start { get; set; } = start;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Fired { get; set; }
    }
}
