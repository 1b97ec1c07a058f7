namespace Tirvo.Scripting.Binding;

/// <summary>The standard library scripts get: what content needs, nothing that reaches the machine or ends the process.</summary>
/// <remarks>
/// Runs once per environment, after the bootstrap has taken what it needs (traceback, the raw load) into
/// its own upvalues and before any script. The C side never opens io. Scripts are downloaded content, so
/// everything that touches files, the environment, the process or the interpreter's internals goes:
/// loadfile and dofile (modules come through require), string.dump (nothing can load bytecode anyway),
/// every debug function but traceback (the registry and upvalues would expose the binding's internals),
/// and all file and native-library searchers. Arguments: the custom-loader searcher.
/// </remarks>
internal static class Sandbox
{
    public const string Source = """
local search = ...
local rawload, select = load, select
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

-- Module search: loaded, preloaded, then the runtime's loaders; nothing else reads a file.
package.searchers = { package.searchers[1], search }
package.loadlib, package.searchpath, package.cpath = nil, nil, nil
package.path = ""
""";
}
