// A launched script reads what exported members hand out, through the real desktop process: the
// contact points of a collision, byte colours of a texture and a mesh, a camera's rectangle and
// clear flags, a light's type, the text's font, bone weights, the animator's controller, and the
// scroll list's value event with its vector argument.
namespace Tirvo.Tests.Desktop;

/// <summary>
/// Runs one Lua script in a headless host process and compares the text it reports with literal
/// answers. The script's Init builds the objects, reads their members back and sends each result
/// through Platform.Invoke as a name and a string, which the test collects into a dictionary by
/// name. All results are sent during Init except "contacts", which waits for a falling ball to hit
/// the floor, so the run must last long enough for the physics. A new exported value needs a report
/// with a name of its own in the script and an assertion in the test.
/// </summary>
public sealed class ExportedValuesProcessTests : IDisposable
{
    private readonly DesktopProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The local function f fixes numbers at two decimals, so the answers do not depend on how Lua
    /// prints a float. The collision listener removes itself after its first report, which keeps
    /// the name "contacts" unique. The function hidden gives true when a read raises an error or
    /// yields nil.
    /// </summary>
    private const string Entry = """
        local function report(name, value) CS.Platform.Invoke("Exports", name, tostring(value)) end
        local function f(x) return string.format("%.2f", x) end
        LuaEntry = {}
        function LuaEntry:Init(json)
          local floor = CS.SceneObject("Floor")
          floor.transform.position = CS.Vector3(0, -0.5, 0)
          floor:AddComponent(CS.BoxCollider).size = CS.Vector3(10, 1, 10)
          local ball = CS.SceneObject("Ball")
          ball.transform.position = CS.Vector3(0, 1, 0)
          ball:AddComponent(CS.SphereCollider)
          ball:AddComponent(CS.Rigidbody)
          local listener = ball:AddComponent(CS.CollisionListener)
          listener:AddListenerCollisionEnter(function(collision)
            local contacts = collision.contacts
            local c = contacts[0]
            report("contacts", #contacts .. " " .. c.otherCollider.name .. " " .. c.thisCollider.name .. " " .. f(c.normal.y) .. " " .. f(c.point.y)
              .. " " .. tostring(collision:GetContact(0).otherCollider == c.otherCollider))
            listener:RemoveAllListeners()
          end)

          local texture = CS.Texture2D(2, 2)
          texture:SetPixel(1, 0, CS.Color(1, 0, 0, 1))
          local px = texture:GetPixel(1, 0)
          local pixels = texture:GetPixels32()
          report("color32", px.r .. "," .. px.g .. "," .. px.a .. " " .. #pixels .. " " .. pixels[1].r .. " " .. tostring(px == CS.Color32(255, 0, 0, 255)))
          local mesh = CS.Mesh()
          mesh.vertices = { CS.Vector3(0, 0, 0), CS.Vector3(1, 0, 0) }
          mesh.colors = { CS.Color32(10, 20, 30, 40), CS.Color32(50, 60, 70, 80) }
          report("colors", #mesh.colors .. " " .. mesh.colors[1].b .. " " .. tostring(mesh.colors[0]))

          local camera = CS.SceneObject("Eye"):AddComponent(CS.Camera)
          camera.rect = CS.Rect(0.25, 0, 0.5, 1)
          camera.clearFlags = CS.CameraClearFlags.SolidColor
          report("camera", f(camera.rect.x) .. " " .. f(camera.rect.width) .. " " .. tostring(camera.clearFlags == CS.CameraClearFlags.SolidColor))
          local light = CS.SceneObject("Lamp"):AddComponent(CS.Light)
          light.type = CS.LightType.Point
          report("light", tostring(light.type == CS.LightType.Point))
          local text = CS.SceneObject("Label"):AddComponent(CS.Text)
          report("font", text.fontInUse.name)
          local skinned = CS.SceneObject("Skin"):AddComponent(CS.SkinnedMeshRenderer)
          skinned.boneWeights = { CS.BoneWeight.Pair(1, 0.75, 3, 0.25) }
          local w = skinned.boneWeights[0]
          report("bones", w.boneIndex0 .. " " .. w.boneIndex1 .. " " .. f(w.weight0))
          local animator = CS.SceneObject("Animated"):AddComponent(CS.Animator)
          animator.controller = CS.AnimatorController("Walker")
          animator.controller:AddLayer("Upper"):AddState("Wave")
          local layers = animator.controller.layers
          report("controller", animator.controller.name .. " " .. #layers .. " " .. layers[0].name .. " " .. layers[1].states[0].name)
          local seen = "none"
          local scroll = CS.SceneObject("Scroll"):AddComponent(CS.ScrollRect)
          scroll.onValueChanged:AddListener(function(v) seen = f(v.x) .. "," .. f(v.y) end)
          scroll.onValueChanged:Invoke(CS.Vector2(0.5, 1))
          report("scroll", seen .. " " .. scroll.onValueChanged.listenerCount)
          scroll.onValueChanged:RemoveAllListeners()
          local function hidden(read) local ok, value = pcall(read) return tostring(not ok or value == nil) end
          report("hidden", hidden(function() return CS.LuaManager.luaEnv end) .. " " .. hidden(function() return CS.LuaManager.luaEntry end)
            .. " " .. hidden(function() return CS.Font.FromBytes end) .. " " .. hidden(function() return CS.UiEventSystem.current.Process end))
        end
        function LuaEntry:Update(dt) end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    [Fact]
    public void A_launched_script_reads_contacts_byte_colours_rectangles_and_the_other_exported_values()
    {
        _host.Launch();
        _host.Script(Entry);
        // At 60 frames a second, 90 frames give the ball 1.5 seconds to fall onto the floor. No
        // quit is sent, so the frame limit ends the run.
        var run = _host.Run(["--headless", "--fps", "60", "--frames", "90", "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        // ToDictionary throws on a repeated key, so a name reported twice fails the test here.
        var answers = run.Answers.Where(a => a[0] == "Exports").ToDictionary(a => a[1], a => a[2]);
        // Checked before the answers, so that a script error shows its own log text and not just a
        // missing key.
        Assert.True(run.Logs.Count == 0, string.Join("\n", run.Logs));
        // The floor's centre is at -0.5 and its height is 1, so its top, where the ball touches,
        // is at -0.5 + 0.5 = 0. The normal points up, towards the ball that holds the listener.
        Assert.Equal("1 Floor Ball 1.00 0.00 true", answers["contacts"]);
        // The float colour (1, 0, 0, 1) reads back as the bytes 255, 0 and 255 for r, g and a. A 2
        // by 2 texture has 4 pixels, and pixel (1, 0) is at index 1, counted from zero.
        Assert.Equal("255,0,255 4 255 true", answers["color32"]);
        Assert.Equal("2 70 RGBA(10, 20, 30, 40)", answers["colors"]);
        Assert.Equal("0.25 0.50 true", answers["camera"]);
        Assert.Equal("true", answers["light"]);
        // The script assigns no font, so this is the one the text uses by default.
        Assert.Equal("DejaVuSans", answers["font"]);
        Assert.Equal("1 3 0.75", answers["bones"]);
        // The script adds only "Upper", yet there are 2 layers: a new controller already has "Base
        // Layer" at index 0, so "Wave" is found in layer 1.
        Assert.Equal("Walker 2 Base Layer Wave", answers["controller"]);
        // The listener count is read before RemoveAllListeners, hence 1.
        Assert.Equal("0.50,1.00 1", answers["scroll"]);
        Assert.Equal("true true true true", answers["hidden"]);
    }
}
