// The scene the host application starts the runtime in: the runtime host "LuaManager" and the host
// bridge "Platform" (which reports ready to the host once it starts), a main camera looking at the
// origin, a directional light, and a lit cube ("Sample Cube") in front of the camera so that a
// window shows something from the first frame; scripts find it by name and move it.
using System.Numerics;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;

namespace Tirvo.Desktop;

/// <summary>Builds the desktop host's start-up scene in the current world.</summary>
public static class StartupScene
{
    public const string LuaManagerName = "LuaManager";
    public const string PlatformName = "Platform";
    public const string CameraName = "Main Camera";
    public const string LightName = "Directional Light";
    public const string CubeName = "Sample Cube";

    public static readonly Vector3 CameraPosition = new(0, 1, -5);

    public static void Build()
    {
        new SceneObject(LuaManagerName).AddComponent<LuaManager>();
        new SceneObject(PlatformName).AddComponent<Platform>();

        var camera = new SceneObject(CameraName);
        camera.transform.position = CameraPosition;
        camera.transform.rotation = LookRotation(-CameraPosition);
        camera.AddComponent<Camera>(c => c.taggedMain = true);

        var light = new SceneObject(LightName);
        // From above, behind the camera and to its right, so the three faces it sees get three shades.
        light.transform.rotation = LookRotation(new Vector3(-0.35f, -0.8f, 1f));
        light.AddComponent<Light>(l => l.type = LightType.Directional);

        var cube = new SceneObject(CubeName);
        // Turned so that three faces show; a cube seen face-on looks like a square.
        cube.transform.Rotate(new Vector3(-25, 35, 0));
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube();
            r.material = new Material(new Color(0.95f, 0.55f, 0.2f));
        });
    }

    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/>, with +y as near world up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward) => Transform.LookRotation(forward, Vector3.up);
}
