// Tweens of the engine types' common properties, made in one call on the object itself:
// positions (world and local, whole or one axis), rotations (from Euler angles in degrees, the
// short way between the two orientations), scales, material colours and alpha, light colour and
// intensity, camera field of view and background colour. Each tween's target is the object, so
// Tweens.Kill(object) stops it, and it ends quietly if the object is destroyed.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Data;
using Tirvo.Engine.Rendering;

namespace Tirvo.Engine.Tweening;

/// <summary>Tween shortcuts on transforms, materials, lights and cameras.</summary>
public static class TweenShortcuts
{
    public static Tweener TweenMove(this Transform target, Vector3 endValue, float duration) =>
        Vector(() => target.position, v => target.position = v, endValue, duration, target);

    public static Tweener TweenMoveX(this Transform target, float endValue, float duration) =>
        Axis(() => target.position.x, v => target.position = target.position with { x = v }, endValue, duration, target);

    public static Tweener TweenMoveY(this Transform target, float endValue, float duration) =>
        Axis(() => target.position.y, v => target.position = target.position with { y = v }, endValue, duration, target);

    public static Tweener TweenMoveZ(this Transform target, float endValue, float duration) =>
        Axis(() => target.position.z, v => target.position = target.position with { z = v }, endValue, duration, target);

    public static Tweener TweenLocalMove(this Transform target, Vector3 endValue, float duration) =>
        Vector(() => target.localPosition, v => target.localPosition = v, endValue, duration, target);

    /// <summary>Turns to the orientation of <paramref name="endValue"/> (Euler angles in degrees) the short way.</summary>
    public static Tweener TweenRotate(this Transform target, Vector3 endValue, float duration) =>
        Rotation(() => target.rotation, q => target.rotation = q, SceneFile.Euler(endValue), duration, target);

    public static Tweener TweenLocalRotate(this Transform target, Vector3 endValue, float duration) =>
        Rotation(() => target.localRotation, q => target.localRotation = q, SceneFile.Euler(endValue), duration, target);

    public static Tweener TweenRotateQuaternion(this Transform target, Quaternion endValue, float duration) =>
        Rotation(() => target.rotation, q => target.rotation = q, endValue, duration, target);

    public static Tweener TweenScale(this Transform target, Vector3 endValue, float duration) =>
        Vector(() => target.localScale, v => target.localScale = v, endValue, duration, target);

    /// <summary>Scales evenly on all three axes to <paramref name="endValue"/>.</summary>
    public static Tweener TweenScale(this Transform target, float endValue, float duration) =>
        Vector(() => target.localScale, v => target.localScale = v, new System.Numerics.Vector3(endValue), duration, target);

    public static Tweener TweenColor(this Material target, Color endValue, float duration) =>
        Colour(() => target.color, c => target.color = c, endValue, duration, target);

    /// <summary>Tweens only the alpha of the material's colour.</summary>
    public static Tweener TweenFade(this Material target, float endValue, float duration) =>
        Axis(() => target.color.a, a => target.color = target.color with { a = a }, endValue, duration, target);

    public static Tweener TweenColor(this Light target, Color endValue, float duration) =>
        Colour(() => target.color, c => target.color = c, endValue, duration, target);

    public static Tweener TweenIntensity(this Light target, float endValue, float duration) =>
        Axis(() => target.intensity, v => target.intensity = v, endValue, duration, target);

    public static Tweener TweenFieldOfView(this Camera target, float endValue, float duration) =>
        Axis(() => target.fieldOfView, v => target.fieldOfView = v, endValue, duration, target);

    public static Tweener TweenColor(this Camera target, Color endValue, float duration) =>
        Colour(() => target.backgroundColor, c => target.backgroundColor = c, endValue, duration, target);

    internal static Tweener Vector(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object target) =>
        Tweener.Create(get, set, end, duration, Vector3.Lerp, (a, b) => a + b, (a, b) => a - b, target);

    internal static Tweener Vector2D(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object target) =>
        Tweener.Create(get, set, end, duration, Vector2.Lerp, (a, b) => a + b, (a, b) => a - b, target);

    internal static Tweener Axis(Func<float> get, Action<float> set, float end, float duration, object target) =>
        Tweener.Create(get, set, end, duration, Tweens.Lerp, (a, b) => a + b, (a, b) => a - b, target);

    internal static Tweener Colour(Func<Color> get, Action<Color> set, Color end, float duration, object target) =>
        Tweener.Create(get, set, end, duration, LerpColor,
            (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a), (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a), target);

    private static Tweener Rotation(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration, object target) =>
        Tweener.Create(get, set, end, duration, SlerpUnclamped, (a, b) => Quaternion.Normalize(b * a), (a, b) => Quaternion.Normalize(a * Quaternion.Inverse(b)), target);

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Overshooting eases go past the end the same way they reach it.
        if (t is >= 0 and <= 1) return Quaternion.SlerpUnclamped(a, b, t);
        var d = Quaternion.Normalize(b * Quaternion.Inverse(a));
        float angle = 2 * MathF.Acos(Math.Clamp(d.w, -1, 1));
        var axis = new Vector3(d.x, d.y, d.z);
        if (axis.sqrMagnitude < 1e-12f) return a;
        if (d.w < 0) { angle = 2 * MathF.PI - angle; axis = -axis; }
        return Quaternion.Normalize(System.Numerics.Quaternion.Multiply(System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t), a));
    }
}
