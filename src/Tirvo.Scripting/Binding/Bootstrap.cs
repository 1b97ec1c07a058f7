namespace Tirvo.Scripting.Binding;

/// <summary>The Lua side of the binding layer: error trampolines, metatable builders, the CS table and the custom-loader searcher.</summary>
internal static class Bootstrap
{
    // C functions return (true, results...) or (false, message); they never raise, so no Lua error ever
    // unwinds across managed frames. The native trampolines (H.native) raise for them from C: then what
    // scripts call directly needs no Lua trampoline, and glue still sees (true, results...). Without
    // them, a Lua trampoline raises with error(msg, 2).
    public const string Source = """
local error, type, tostring, rawset, setmetatable, pairs, pcall, load = error, type, tostring, rawset, setmetatable, pairs, pcall, load
local traceback, concat = debug.traceback, table.concat
local H = {}

-- C functions answer (false, message) for an error of their own, raised at the caller's position, and
-- (nil, value) for an error a script raised further in, which already carries its position (or is an
-- error object) and travels on unchanged.
local function level(ok) if ok == false then return 2 end return 0 end

function H.handler(e)
  local msg = e
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    msg = ok and type(s) == "string" and s or ("(error object is a " .. type(e) .. " value)")
  end
  -- An error object (table, userdata) rides along so that C# can raise the same value again.
  return { msg, traceback(nil, 2), type(e) ~= "string" and e or nil }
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
    src = "local f, error, level = ... local function pass(ok, ...) if ok then return ... end error((...), level(ok)) end "
       .. "return function(" .. params .. ") return pass(f(" .. params .. ")) end"
  elseif nres == 0 then
    src = "local f, error, level = ... return function(" .. params .. ") local ok, e = f(" .. params .. ") if not ok then error(e, level(ok)) end end"
  else
    local r = {}
    for i = 1, nres do r[i] = "r" .. i end
    local rs = concat(r, ",")
    src = "local f, error, level = ... return function(" .. params .. ") local ok, " .. rs .. " = f(" .. params .. ") if ok then return " .. rs .. " end error(r1, level(ok)) end"
  end
  m = load(src, "=[binding]")
  makers[key] = m
  return m
end

local function wrapAll(raw, shapes)
  if H.native then return raw end
  local out = {}
  for k, f in pairs(raw) do
    local s = shapes[k]
    out[k] = maker(s[1], s[2])(f, error, level)
  end
  return out
end

local mathtype = math.type
local collectionMetas = setmetatable({}, { __mode = "k" })

-- Collections are 0-based, as in C#; pairs and ipairs walk 0 .. #c - 1.
local function nextElement(c, i)
  i = i + 1
  if i < #c then return i, c[i] end
end

local rawipairs = ipairs
local rawgetmetatable = debug.getmetatable
function ipairs(t)
  if type(t) == "userdata" and collectionMetas[rawgetmetatable(t)] then return nextElement, t, -1 end
  return rawipairs(t)
end

local function missing(name, k)
  error("no member '" .. tostring(k) .. "' on " .. name, 3)
end

function H.class(name, raw, shapes, getters, setters, gc, ops, opShapes, opts)
  local methods = wrapAll(raw, shapes)
  local index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local ok, v = g(o)
      if ok then return v end
      error(v, level(ok))
    end
    missing(name, k)
  end
  local newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local ok, e = s(o, v)
      if ok then return end
      error(e, level(ok))
    end
    error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable member", 2)
  end
  local mt = { __name = name, __metatable = false, __gc = gc }
  local len, get, set = opts.len, opts.get, opts.set
  if len then
    local function count(o)
      local ok, n = len(o)
      if ok then return n end
      error(n, 2)
    end
    local named = index
    index = function(o, k)
      if mathtype(k) then
        local ok, v = get(o, k)
        if ok then return v end
        error(v, 2)
      end
      if methods[k] == nil and getters[k] == nil and (k == "Count" or k == "Length") then return count(o) end
      return named(o, k)
    end
    local namedSet = newindex
    newindex = function(o, k, v)
      if mathtype(k) then
        if not set then error("cannot set an element of " .. name .. ": the collection is read-only", 2) end
        local ok, e = set(o, k, v)
        if ok then return end
        error(e, 2)
      end
      return namedSet(o, k, v)
    end
    mt.__len = count
    mt.__pairs = function(o) return nextElement, o, -1 end
    collectionMetas[mt] = true
  elseif H.classIndex then
    -- The same lookups in C: no Lua frame for a method or property read.
    index = H.classIndex(methods, getters, name)
  end
  mt.__index = index
  mt.__newindex = newindex
  for event, f in pairs(wrapAll(ops, opShapes)) do
    if event == "__unm" then
      -- Lua passes the operand twice to __unm; the C function is called with it once.
      local unm = ops.__unm
      mt.__unm = function(a)
        local ok, r = unm(a)
        if ok then return r end
        error(r, level(ok))
      end
    else
      mt[event] = f
    end
  end
  if opts.value and methods.ToString then
    local str = methods.ToString
    mt.__tostring = function(o) return str(o) end
  end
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
        error(v, level(ok))
      end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then
        local ok, e = s(v)
        if ok then return end
        error(e, level(ok))
      end
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable static member", 2)
    end,
  }
  if ctor then mt.__call = H.native and ctor or maker(-1, 1)(ctor, error, level) end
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
