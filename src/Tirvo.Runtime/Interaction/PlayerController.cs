// The first-person rig: the body is this component's scene object, which carries a character
// controller; the head is its first child, the pivot that tilts. Scripts and modules drive it with
// their input values: PlayerMove walks the body with collision, the two rotate operations turn the
// body and tilt the head (one scaled by the frame time, the other by a fixed 50, with opposite axis
// signs) and keep the tilt within a limit, and CamaraFollow eases a follow camera toward a point and
// aims it at the head. It does nothing on its own each frame. Depends on Core (Transform, Time),
// Physics.CharacterController.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Physics;

namespace Tirvo.Runtime.Interaction;

/// <summary>A first-person rig of a body with a character controller and a head that tilts.</summary>
public class PlayerController : ScriptComponent
{
    private const float SimulatorFactor = 50f;

    private CharacterController? cc;
    private Transform? headRoot;

    protected override void Awake()
    {
        cc = GetComponent<CharacterController>();
        // Without a child this throws; the engine logs it and the head stays null.
        headRoot = transform.GetChild(0);
    }

    /// <summary>Walks the body by <paramref name="dir"/> × <paramref name="speed"/> × frame time through its character controller.</summary>
    public void PlayerMove(Vector3 dir, float speed)
    {
        var motion = dir * speed * Time.deltaTime;
        cc!.Move(motion);
    }

    /// <summary>Turns the body about world up and tilts the head about its own -X, both scaled by the frame time; then applies the tilt limit.</summary>
    public void RotateInMobile(float deltaX, float deltaY, float limitAngle, float speed)
    {
        if (deltaX != 0) transform.Rotate(new Vector3(0, 1, 0), deltaX * speed * Time.deltaTime, worldSpace: true);
        if (deltaY != 0) headRoot!.Rotate(new Vector3(-1, 0, 0), deltaY * speed * Time.deltaTime, worldSpace: false);
        LimitTilt(limitAngle);
    }

    /// <summary>Turns the body about world down and tilts the head about its own +X, both by a factor of 50; then applies the tilt limit.</summary>
    public void RotateInSimulator(float deltaX, float deltaY, float limitAngle, float speed)
    {
        if (deltaX != 0) transform.Rotate(new Vector3(0, -1, 0), deltaX * speed * SimulatorFactor, worldSpace: true);
        if (deltaY != 0) headRoot!.Rotate(new Vector3(1, 0, 0), deltaY * speed * SimulatorFactor, worldSpace: false);
        LimitTilt(limitAngle);
    }

    /// <summary>Puts <paramref name="camera"/> part of the way from <paramref name="curPos"/> to <paramref name="targetPos"/> (frame time × speed, clamped to 0..1) and aims it at the head.</summary>
    public void CamaraFollow(Transform camera, Vector3 curPos, Vector3 targetPos, float speed)
    {
        float t = Math.Clamp(Time.deltaTime * speed, 0f, 1f);
        camera.position = curPos + (targetPos - curPos) * t;
        if (headRoot != null) camera.LookAt(headRoot.position, new Vector3(0, 1, 0));
    }

    private void LimitTilt(float limitAngle)
    {
        float x = headRoot!.localEulerAngles.x;
        float upper = 360f - limitAngle;
        if (x > 180f && x < upper) headRoot.localEulerAngles = new Vector3(upper, 0, 0);
        else if (x < 180f && x > limitAngle) headRoot.localEulerAngles = new Vector3(limitAngle, 0, 0);
    }
}
