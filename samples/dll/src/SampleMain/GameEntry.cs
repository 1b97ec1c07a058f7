// The sample's entry: puts a turning orange cube in front of the camera and answers host messages.
// Try it: with the sample running, type on stdin
//   LuaManager OnNativeMessage {"type":"Sample","method":"Ping","data":"hello"}
// and the host receives onExecuteScript("Sample", "Pong", <the message>).
using Tirvo.Engine.Mathematics;
using Qel.Metaverse;
using Tirvo.Engine.Core;
using Tirvo.Engine.Rendering;
using Tirvo.Runtime.Host;

/// <summary>The main module's component: started by the runtime with the launch JSON.</summary>
public sealed class GameEntry : ScriptComponent
{
    private SceneObject? _cube;

    public void StartGame(string launchJson)
    {
        _cube = new SceneObject("Hot Update Cube");
        _cube.transform.position = new Vector3(1.6f, 0.6f, 0);
        _cube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.CreateCube(0.8f);
            r.material = new Material(new Color(1f, 0.55f, 0.1f, 1f));
        });
        NativeMsgManager.MessageReceived += Answer;
        Platform.Invoke("Sample", "Started", launchJson);
    }

    protected override void Update()
    {
        if (_cube is { destroyed: false }) _cube.transform.Rotate(new Vector3(0, 45f * Time.deltaTime, 0));
    }

    protected override void OnDestroy()
    {
        NativeMsgManager.MessageReceived -= Answer;
        if (_cube is { destroyed: false }) SceneObject.Destroy(_cube);
    }

    private static void Answer(string msg) => Platform.Invoke("Sample", "Pong", msg);
}
