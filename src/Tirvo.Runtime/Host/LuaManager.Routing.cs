// Routing of host messages into scripts. A message names a global table and a function, or a
// function alone; the lookups are ordinary Lua reads (metatables take part) done by a small
// router chunk built when the environment is created. The router refuses every value that was
// in the global table at that moment (the standard library and the binding's own globals), so a
// message from outside can reach only functions that scripts defined.
using Tirvo.Engine.Data;
using Tirvo.Engine.Diagnostics;
using Tirvo.Scripting;

namespace Tirvo.Runtime.Host;

public sealed partial class LuaManager
{
    private const string RouterSource = """
        local G, type, next, pairs = _G, type, next, pairs
        local refused = {}
        for _, v in pairs(G) do
          if type(v) == "table" or type(v) == "function" then refused[v] = true end
          if type(v) == "table" then
            for _, f in pairs(v) do
              if type(f) == "function" or type(f) == "table" then refused[f] = true end
            end
          end
        end
        refused[G] = true
        -- 0: delivered or nothing found; 1: refused target
        return function(tableName, fnName, data)
          local fn
          if tableName ~= nil then
            local t = G[tableName]
            if type(t) ~= "table" then return 0 end
            if refused[t] then return 1 end
            fn = t[fnName]
          else
            fn = G[fnName]
          end
          if type(fn) ~= "function" then return 0 end
          if refused[fn] then return 1 end
          fn(data)
          return 0
        end
        """;

    private static LuaEnv? s_routerEnv;
    private static LuaFunction? s_router;

    private static void OnEnvironmentCreated(LuaEnv env)
    {
        WarnOnceWithoutNativeTrampolines();
        DropRouter(s_routerEnv);
        var results = env.DoString(RouterSource, "router");
        s_router = (LuaFunction)results[0]!;
        s_routerEnv = env;
    }

    private static void DropRouter(LuaEnv? env)
    {
        if (env == null || env != s_routerEnv) return;
        s_router?.Dispose();
        s_router = null;
        s_routerEnv = null;
    }

    /// <summary>Routes a host message {type, method, data} to a script function.</summary>
    public void OnNativeMessage(string jsonStr)
    {
        Log.Info("OnNativeMessage" + jsonStr);
        if (!HasLaunch(jsonStr)) return;
        if (initData!.launchType == DllLaunchType)
        {
            HandleDllMessage(jsonStr);
            return;
        }
        var msg = PlainJson.FromJson<MessageData>(jsonStr);
        if (msg == null) return;
        if (!string.IsNullOrEmpty(msg.type) && !string.IsNullOrEmpty(msg.method))
            Route(msg.type, msg.method, msg.data, jsonStr);
        else if (!string.IsNullOrEmpty(msg.method))
            Route(null, msg.method, msg.data, jsonStr);
        else
            Route(null, "OnNativeMessage", jsonStr, jsonStr);
    }

    /// <summary>Routes a host or socket message {action, data, callback} to the script function named by callback.</summary>
    public void OnNativeMsgReceived(string jsonStr)
    {
        if (!HasLaunch(jsonStr)) return;
        if (initData!.launchType == DllLaunchType)
        {
            HandleDllMessage(jsonStr);
            return;
        }
        var msg = PlainJson.FromJson<NativeMsgData>(jsonStr);
        if (msg == null) return;
        Log.Info("OnNativeMsgReceived" + msg.action + msg.data + msg.callback);
        var parts = (msg.callback ?? "").Split('.');
        if (parts.Length == 2) Route(parts[0], parts[1], msg.data, jsonStr);
        else if (parts.Length == 1) Route(null, parts[0], msg.data, jsonStr);
    }

    /// <summary>Messages need the record of a successful Init; before that they are dropped with one error entry.</summary>
    private bool HasLaunch(string jsonStr)
    {
        if (initData != null) return true;
        Log.Error("LuaManager: message dropped, no successful Init yet: " + jsonStr);
        return false;
    }

    private static void Route(string? tableName, string fnName, string? data, string message)
    {
        if (tableName == "" || fnName == "") return;
        var env = LuaEnv;
        if (s_router == null || s_routerEnv != env) OnEnvironmentCreated(env);
        var result = s_router!.Call(tableName, fnName, data);
        if (result.Length > 0 && result[0] is long code && code == 1)
            Log.Warning("LuaManager: refused a message aimed at the script runtime's own library: " + message);
    }

    /// <summary>A host message: a global table, one of its functions, and the string handed to it.</summary>
    [Serializable]
    public sealed class MessageData
    {
        public string? type;
        public string? method;
        public string? data;
    }

    /// <summary>The form in which routed messages reach script functions: one string.</summary>
    public delegate void OnMessage(string result);
}
