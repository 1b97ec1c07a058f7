namespace Tirvo.Scripting.Binding;

/// <summary>The standard library scripts get: what content needs, nothing that reaches the machine or ends the process.</summary>
/// <remarks>
/// Runs once per environment, after the bootstrap has taken what it needs (traceback, the raw load) into
/// its own upvalues and before any script. The C side never opens io. Scripts are downloaded content, so
/// everything that touches files, the environment, the process or the interpreter's internals goes:
/// loadfile and dofile (modules come through require), string.dump (nothing can load bytecode anyway),
/// every debug function but traceback (the registry and upvalues would expose the binding's internals),
/// and all file and native-library searchers. A count hook stops a call that runs past its deadline (a
/// script that never returns would hang the frame loop). Arguments: the custom-loader searcher, the
/// interpreter's own sethook, and the C function that tells whether the running call is past its deadline.
/// </remarks>
internal static class Sandbox
{
    public const string Source = """
local search, sethook, expired = ...
local rawload, select, error = load, select, error
local G, package = _G, package
local loaded = package.loaded

-- Precompiled chunks can corrupt the interpreter's memory: every load a script reaches takes text only.
G.load = function(chunk, chunkname, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", ...) end
  return rawload(chunk, chunkname, "t")
end
G.loadfile, G.dofile, G.warn = nil, nil, nil
string.dump = nil

local os = G.os
local safeOs = { clock = os.clock, time = os.time, date = os.date, difftime = os.difftime }
G.os, loaded.os = safeOs, safeOs
local safeDebug = { traceback = G.debug.traceback }
G.debug, loaded.debug = safeDebug, safeDebug
G.io, loaded.io = nil, nil

-- Coroutines inherit the hook from the thread that creates them. Once a call is past its deadline the
-- hook runs at every instruction, so a pcall that catches the error cannot keep the call going; the
-- next call sets it back.
local running, setmetatable = coroutine.running, setmetatable
local slow = setmetatable({}, { __mode = "k" })
local hook
hook = function()
  local co = running()
  if expired() then
    if not slow[co] then slow[co] = true sethook(hook, "", 1) end
    error("the script ran past its time limit without returning", 2)
  elseif slow[co] then
    slow[co] = nil
    sethook(hook, "", 1000000)
  end
end
sethook(hook, "", 1000000)
-- The interpreter keeps a hook function per thread: every coroutine gets it when it is made.
local create, resume = coroutine.create, coroutine.resume
coroutine.create = function(f)
  local co = create(f)
  sethook(co, hook, "", 1000000)
  return co
end
local function pass(ok, ...)
  if ok then return ... end
  error((...), 0)
end
coroutine.wrap = function(f)
  local co = coroutine.create(f)
  return function(...) return pass(resume(co, ...)) end
end

-- Module search: loaded, preloaded, then the runtime's loaders; nothing else reads a file.
package.searchers = { package.searchers[1], search }
package.loadlib, package.searchpath, package.cpath = nil, nil, nil
package.path = ""
""";
}
