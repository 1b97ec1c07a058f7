// A tween of one value through a getter and a setter: the start value is read when the tween
// leaves its delay (so chained tweens start where the previous left off), the end value is given
// or, for relative tweens, added to the start; From tweens swap the two. Incremental loops move
// start and end on by their difference each loop. Values interpolate without clamping, so
// overshooting eases overshoot.
namespace Tirvo.Engine.Tweening;

/// <summary>A tween of one value (number, vector, colour, rotation) from a getter to a setter.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration) => tweenType = TweenType.Tweener;

    /// <summary>Makes a tweener of <typeparamref name="T"/>; <paramref name="lerp"/> interpolates (unclamped), <paramref name="add"/> and <paramref name="subtract"/> serve relative and incremental tweens.</summary>
    public static Tweener Create<T>(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new ValueTweener<T>(getter, setter, endValue, duration, lerp, add, subtract) { target = target };
        Tweens.Add(t);
        return t;
    }

    /// <summary>Changes the end value (and, with <paramref name="snapStartValue"/>, takes the start value again now).</summary>
    public abstract Tweener ChangeEndValue(object? newEndValue, bool snapStartValue = false);

    private sealed class ValueTweener<T>(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract) : Tweener(duration)
    {
        private T _end = end;
        private T _from = default!;
        private T _to = default!;

        private protected override void Prepare()
        {
            var start = getter();
            var to = isRelative ? add(start, _end) : _end;
            if (isFrom)
            {
                _from = to;
                _to = start;
                setter(_from);
            }
            else
            {
                _from = start;
                _to = to;
            }
        }

        private protected override void Apply(float t, int loop, float raw)
        {
            if (loop == 0 || loopType != LoopType.Incremental)
            {
                setter(lerp(_from, _to, t));
                return;
            }
            // Each finished loop moves the whole span on by its own length.
            var step = subtract(_to, _from);
            var offset = lerp(default!, step, loop);
            setter(lerp(add(_from, offset), add(_to, offset), t));
        }

        public override Tweener ChangeEndValue(object? newEndValue, bool snapStartValue = false)
        {
            if (newEndValue is not T && newEndValue is IConvertible && typeof(T).IsPrimitive)
                newEndValue = Convert.ChangeType(newEndValue, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            if (newEndValue is not T value)
                throw new ArgumentException($"This tween's end value is a {typeof(T).Name}, not {newEndValue?.GetType().Name ?? "nil"}.", nameof(newEndValue));
            _end = value;
            if (snapStartValue) Prepare();
            else _to = isRelative ? add(_from, value) : value;
            return this;
        }
    }
}
