// A launched script in the real desktop process: engine values, collections, number kinds, error
// objects, a web request's body and a burst of dropped textures, reported back through the host bridge.
namespace Tirvo.Tests.Desktop;

/// <summary>
/// Runs one Lua script for 120 frames in a child host process and checks the values it reports by
/// name. Init does the immediate work: vectors, mesh vertices, raised errors and dropped textures.
/// It starts the web request last, and Update reports the body once the request is done, so that
/// answer comes in a later frame.
/// </summary>
[Collection("Serial")]
public sealed class ScriptBindingProcessTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    private const string Entry = """
        local function report(name, value) CS.Platform.Invoke("Binding", name, tostring(value)) end
        local req
        LuaEntry = {}
        function LuaEntry:Init(json)
          local cube = CS.SceneObject("Binding Cube")
          cube.transform.position = CS.Vector3.up * 2 + CS.Vector3(1, 0, 0)
          report("position", cube.transform.position.x .. "," .. cube.transform.position.y)
          report("negated", (-CS.Vector3(1, 2, 3)).z)
          local mesh = CS.Mesh()
          mesh.vertices = { CS.Vector3(0, 0, 0), CS.Vector3(1, 0, 0), CS.Vector3(0, 1, 0) }
          local seen = ""
          for i, v in ipairs(mesh.vertices) do seen = seen .. i .. ":" .. v.x .. v.y .. " " end
          report("vertices", #mesh.vertices .. " " .. seen)
          report("append", CS.StringBuilder():Append(42):Append(1.5):ToString())
          local ok, e = pcall(function() return cube.transform.notAMember end)
          report("missing", e)
          local raised = { code = 7 }
          local event = CS.DragEvent()
          event:AddListener(function(data) error(raised) end)
          local ok2, e2 = pcall(function() event:Invoke(nil) end)
          event:RemoveAllListeners()
          report("identity", rawequal(e2, raised))
          for i = 1, 1500 do local t = CS.Texture2D(512, 512) end
          report("textures", "dropped")
          req = CS.WebRequest.Get("BODY"):Send()
        end
        function LuaEntry:Update(dt)
          if req and req.isDone then
            report("web", tostring(req.result == CS.WebRequestResult.Success) .. " " .. #req.data .. " " .. req.text)
            req = nil
          end
        end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    [Fact]
    public void A_launched_script_uses_values_collections_numbers_errors_and_web_bodies()
    {
        // Comes first because body.txt goes into the launch file's folder, which has to exist by
        // then.
        _host.Launch();
        // Content reads local files only inside its launch's folders.
        var body = Path.Combine(Path.GetDirectoryName(_host.LaunchPath)!, "body.txt");
        File.WriteAllText(body, "hello");
        _host.Script(Entry.Replace("BODY", body));
        // Paced frames, so the request (read off the main thread) completes within the run.
        var run = _host.Run(["--headless", "--fps", "60", "--frames", "120", "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        var answers = run.Answers.Where(a => a[0] == "Binding").ToDictionary(a => a[1], a => a[2]);
        // up * 2 plus (1, 0, 0) is (1, 2, 0). The components reach Lua as floats, hence 1.0 and
        // not 1.
        Assert.Equal("1.0,2.0", answers["position"]);
        Assert.Equal("-3.0", answers["negated"]);
        // The count, then index, x and y of each vertex run together: "1:1.00.0" is index 1 with x
        // 1.0 and y 0.0. Indices start at 0, as in the host's arrays.
        Assert.Equal("3 0:0.00.0 1:1.00.0 2:0.01.0 ", answers["vertices"]);
        Assert.Equal("421.5", answers["append"]);
        Assert.Equal("main:15: no member 'notAMember' on Transform", answers["missing"]);
        Assert.Equal("true", answers["identity"]);
        Assert.Equal("dropped", answers["textures"]);
        Assert.Equal("true 5 hello", answers["web"]);
        // Errors that the script catches with pcall must not leave a log entry either.
        Assert.True(run.Logs.Count == 0, string.Join("\n", run.Logs));
    }
}
