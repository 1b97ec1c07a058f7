// A launched script revalidates a download the way content does: it sends an entity tag, meets a
// real local server's 304 as "not modified", reads the answer's headers, and cannot slip a second
// header into the request through a value or a name.
using Tirvo.Tests.Net;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Init sends two requests for the same address, one with the entity tag and one without, and
/// Update reports on both once they are done; the test then reads those reports from the host's
/// answers.
/// </summary>
public sealed class WebHeaderProcessTests : IDisposable
{
    private readonly DesktopProcess _host = new();
    private readonly HeaderServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// BASE and TAG are placeholders filled in before the launch; TAG stands in single quotes
    /// because an entity tag carries double quotes itself. The \r\n sequences reach Lua as escapes
    /// and become real line breaks there. Each refused header is caught with pcall, so stale is
    /// still sent with its earlier X-Client value. Setting fresh to nil makes Update report only
    /// once.
    /// </summary>
    private const string Entry = """
        local function report(name, value) CS.Platform.Invoke("Web", name, tostring(value)) end
        local fresh, stale
        LuaEntry = {}
        function LuaEntry:Init(json)
          fresh = CS.WebRequest.Get("BASE" .. "m.glb")
          fresh:SetRequestHeader("If-None-Match", 'TAG')
          fresh:Send()
          stale = CS.WebRequest.Get("BASE" .. "m.glb")
          stale:SetRequestHeader("X-Client", "lua")
          local ok, e = pcall(function() stale:SetRequestHeader("X-Client", "lua\r\nX-Injected: 1") end)
          report("value", tostring(ok) .. " " .. tostring(e):match("line break") )
          ok, e = pcall(function() stale:SetRequestHeader("X-Injected: 1\r\nX-Client", "lua") end)
          report("name", tostring(ok) .. " " .. tostring(e):match("not a request header name"))
          ok = pcall(function() stale:SetRequestHeader("Host", "elsewhere.test") end)
          report("host", ok)
          stale:Send()
        end
        function LuaEntry:Update(dt)
          if fresh and fresh.isDone and stale.isDone then
            report("fresh", tostring(fresh.result == CS.WebRequestResult.NotModified) .. " " .. fresh.responseCode .. " " .. tostring(fresh.data) .. " " .. fresh:GetResponseHeader("etag"))
            report("stale", tostring(stale.result == CS.WebRequestResult.Success) .. " " .. stale:GetResponseHeader("X-Served-By"))
            report("sent", stale.text)
            fresh = nil
          end
        end
        function LuaEntry:LateUpdate() end
        function LuaEntry:OnApplicationPause(paused) end
        function LuaEntry:OnQuit() end
        function LuaEntry:OnDetroy() end
        """;

    [Fact]
    public void A_launched_script_sends_an_entity_tag_meets_not_modified_and_cannot_inject_headers()
    {
        _host.Launch();
        _host.Script(Entry.Replace("BASE", _server.BaseUrl).Replace("TAG", HeaderServer.Tag));
        // Both downloads must finish within these 120 frames, or the "fresh", "stale" and "sent"
        // answers are missing and their lookups below throw.
        var run = _host.Run(["--headless", "--fps", "60", "--frames", "120", "--launch", _host.LaunchPath], []);

        Assert.True(run.ExitCode == 0, run.ToString());
        // ToDictionary throws on a repeated key, so this also checks that each name is reported
        // only once.
        var answers = run.Answers.Where(a => a[0] == "Web").ToDictionary(a => a[1], a => a[2]);
        Assert.Equal("false line break", answers["value"]);
        Assert.Equal("false not a request header name", answers["name"]);
        Assert.Equal("false", answers["host"]);
        // The parts are the NotModified result, the status code, the absent data and the tag,
        // which the script read under the lower-case name "etag".
        Assert.Equal("true 304 nil " + HeaderServer.Tag, answers["fresh"]);
        Assert.Equal("true header-server", answers["stale"]);
        var sent = answers["sent"].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("X-Client: lua", sent);
        // Header names ignore case, so the search for the injected one does too.
        Assert.DoesNotContain(sent, l => l.StartsWith("X-Injected", StringComparison.OrdinalIgnoreCase) || l.Contains("elsewhere", StringComparison.Ordinal));
        Assert.True(run.Logs.Count == 0, string.Join("\n", run.Logs));
    }
}
