// Press feedback for a UI element: while a pointer (any button) is pressed on it, the element
// shrinks to _downScale of its initial x scale; on release it grows back; both are short
// animations of a uniform scale, advanced by the engine's fixed time step once per drawn frame, so
// they take about duration / fixedDeltaTime frames whatever the frame rate. The initial scale is
// captured at the first press; a release before any press was seen is ignored; disabling the
// component puts it back whole. The fields are set by
// scene data. Depends on Core (routines, Time) and Engine.Ui (receivers, RectTransform).
using System.Collections;
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.Interaction;

/// <summary>Shrinks a UI element while it is pressed and grows it back when released.</summary>
public class UIBtnScaleEffect : ScriptComponent, IPointerDownReceiver, IPointerUpReceiver
{
    // The engine's vector equality: squared length of the difference below 1e-5 squared.
    private const float ZeroTolerance = 9.99999944e-11f;

    // Editor heading "按下时缩小至多少？", range 0 to 1.
    private float _downScale = 0.85f;

    // Editor heading "缩放变化持续时间：按下过程".
    private float _downDuration = 0.2f;

    // Editor heading "缩放变化持续时间：抬起过程".
    private float _upDuration = 0.15f;

    private Vector3 _initScale;
    private RectTransform? _rectTransform;

    private RectTransform? RectTransform => _rectTransform is { destroyed: false } r ? r : _rectTransform = GetComponent<RectTransform>();

    // The scale lives on the element's Transform, which its rect transform sits beside.
    private Transform Target => RectTransform?.transform ?? transform;

    public void OnPointerDown(PointerData eventData)
    {
        var target = Target;
        if (_initScale.sqrMagnitude < ZeroTolerance) _initScale = target.localScale;
        StopAllRoutines();
        StartRoutine(ChangeScaleCoroutine(_initScale.x, _initScale.x * _downScale, _downDuration));
    }

    public void OnPointerUp(PointerData eventData)
    {
        // A release whose press this effect never saw (it was added or enabled during the press) has nothing to return to.
        if (_initScale.sqrMagnitude < ZeroTolerance) return;
        StopAllRoutines();
        StartRoutine(ChangeScaleCoroutine(Target.localScale.x, _initScale.x, _upDuration));
    }

    protected override void OnDisable()
    {
        if (_initScale.sqrMagnitude < ZeroTolerance) return;
        Target.localScale = _initScale;
    }

    private IEnumerator ChangeScaleCoroutine(float beginScale, float endScale, float duration)
    {
        float timer = 0f;
        while (timer < duration)
        {
            float t = Math.Clamp(timer / duration, 0f, 1f);
            float s = beginScale + (endScale - beginScale) * t;
            Target.localScale = new Vector3(s, s, s);
            timer += Time.fixedDeltaTime;
            yield return null;
        }
        Target.localScale = new Vector3(endScale, endScale, endScale);
    }
}
