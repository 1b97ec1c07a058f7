namespace Tirvo.Scripting.Binding;

/// <summary>The Lua side of the binding layer: error trampolines, metatable builders, the CS table and the custom-loader searcher.</summary>
internal static class Bootstrap
{
    // C functions return (true, results...) or (false, message); only Lua code raises, with error(msg, 2),
    // so no Lua error ever unwinds across managed frames.
    public const string Source = """
local error, type, tostring, rawset, setmetatable, pairs, pcall, load = error, type, tostring, rawset, setmetatable, pairs, pcall, load
local traceback, concat = debug.traceback, table.concat
local H = {}

function H.handler(e)
  local msg = e
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    msg = ok and type(s) == "string" and s or ("(error object is a " .. type(e) .. " value)")
  end
  return { msg, traceback(nil, 2) }
end

function H.index(t, k) return t[k] end
function H.newindex(t, k, v) t[k] = v end

local makers = {}
local function maker(nargs, nres)
  local key = nargs * 1000 + nres
  local m = makers[key]
  if m then return m end
  local params = "..."
  if nargs >= 0 then
    local p = {}
    for i = 1, nargs do p[i] = "a" .. i end
    params = concat(p, ",")
  end
  local src
  if nres < 0 then
    src = "local f, error = ... local function pass(ok, ...) if ok then return ... end error((...), 2) end "
       .. "return function(" .. params .. ") return pass(f(" .. params .. ")) end"
  elseif nres == 0 then
    src = "local f, error = ... return function(" .. params .. ") local ok, e = f(" .. params .. ") if not ok then error(e, 2) end end"
  else
    local r = {}
    for i = 1, nres do r[i] = "r" .. i end
    local rs = concat(r, ",")
    src = "local f, error = ... return function(" .. params .. ") local ok, " .. rs .. " = f(" .. params .. ") if ok then return " .. rs .. " end error(r1, 2) end"
  end
  m = load(src, "=[binding]")
  makers[key] = m
  return m
end

local function wrapAll(raw, shapes)
  local out = {}
  for k, f in pairs(raw) do
    local s = shapes[k]
    out[k] = maker(s[1], s[2])(f, error)
  end
  return out
end

function H.class(name, raw, shapes, getters, setters, gc, ops, opShapes)
  local methods = wrapAll(raw, shapes)
  local mt = {
    __name = name,
    __metatable = false,
    __gc = gc,
    __index = function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        local ok, v = g(o)
        if ok then return v end
        error(v, 2)
      end
      return nil
    end,
    __newindex = function(o, k, v)
      local s = setters[k]
      if s ~= nil then
        local ok, e = s(o, v)
        if ok then return end
        error(e, 2)
      end
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable member", 2)
    end,
  }
  for event, f in pairs(wrapAll(ops, opShapes)) do mt[event] = f end
  return mt
end

function H.static(name, raw, shapes, getters, setters, ctor)
  -- Static methods are plain fields of the type table, so CS.T.F costs two table hits and no Lua call;
  -- getters, setters and the constructor go through the metatable.
  local t = wrapAll(raw, shapes)
  local mt = {
    __name = name,
    __metatable = false,
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then
        local ok, v = g()
        if ok then return v end
        error(v, 2)
      end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then
        local ok, e = s(v)
        if ok then return end
        error(e, 2)
      end
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable static member", 2)
    end,
  }
  if ctor then mt.__call = maker(-1, 1)(ctor, error) end
  return setmetatable(t, mt)
end

function H.enum(name, values)
  return setmetatable({}, {
    __name = name,
    __metatable = false,
    __index = values,
    __pairs = function() return pairs(values) end,
    __newindex = function() error("enum " .. name .. " is read-only", 2) end,
  })
end

function H.opaque(gc)
  local function refuse(_, k)
    error("cannot use member '" .. tostring(k) .. "': the object's type is not exported to scripts", 2)
  end
  return { __name = "opaque", __metatable = false, __gc = gc, __index = refuse, __newindex = refuse }
end

function H.install(resolve, search)
  local cs = setmetatable({}, {
    __metatable = false,
    __index = function(t, k)
      if type(k) ~= "string" then return nil end
      local ok, v = resolve(k)
      if not ok then error(v, 2) end
      if v ~= nil then rawset(t, k, v) end
      return v
    end,
    __newindex = function() error("CS is read-only", 2) end,
  })
  CS = cs

  -- The searcher that asks the runtime's loaders; the sandbox set-up puts it in package.searchers.
  return function(name)
    local ok, f, extra = search(name)
    if not ok then error(f, 3) end
    if f == nil then return "no custom loader returned '" .. tostring(name) .. "'" end
    return f, extra
  end
end

H.objects = setmetatable({}, { __mode = "v" })
return H
""";
}
