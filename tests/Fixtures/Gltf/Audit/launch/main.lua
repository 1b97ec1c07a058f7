-- The audit's driver: loads the model the launch JSON names ("model", a path or URL) through the
-- Gltf component and prints one line "AUDIT ..." with the outcome and the scene's object count.
-- Options in the launch JSON: "cache" (0 none, 1 etag, 2 url), "cachePath", "chain" (load a second
-- model from the first callback), "reloads" (load the model again this many times, destroying the
-- previous holder each time), "localLight" (true/false), "play" (an animation state to Play),
-- "camera" and "target" (x,y,z strings), "scale" (the holder's scale).
LuaEntry = {}
local cfg, holder, model
local frame = 0

local function count()
  local roots = CS.SceneManager.GetActiveScene():GetRootObjects()
  local n, stack = 0, {}
  for i = 0, #roots - 1 do stack[#stack + 1] = roots[i].transform end
  while #stack > 0 do
    local t = table.remove(stack)
    n = n + 1
    for i = 0, t.childCount - 1 do stack[#stack + 1] = t:GetChild(i) end
  end
  return n
end
AuditCount = count

local function report(tag, m, h)
  print(string.format("AUDIT %s isDone=%s isError=%s code=%d msg=%s children=%d objects=%d frame=%d",
    tag, tostring(m.isDone), tostring(m.isError), m:GetErrorCode(), tostring(m:GetErrorMessage()),
    h.transform.childCount, count(), frame))
end
AuditReport = report

local function vec(s, d)
  local x, y, z = string.match(s or d, "([^,]+),([^,]+),([^,]+)")
  return CS.Vector3(tonumber(x), tonumber(y), tonumber(z))
end

function LuaEntry:Init(json)
  cfg = CS.PlainJson.FromJson(json)
  CS.RenderSettings.ambientLight = CS.Color(0.2, 0.2, 0.2, 1)
  local sample = CS.SceneObject.Find("Sample Cube")
  if sample then CS.SceneObject.Destroy(sample) end
  local cam = CS.SceneObject.Find("Main Camera") or CS.SceneObject("Audit Camera")
  local camera = cam:GetComponent(CS.Camera) or cam:AddComponent(CS.Camera)
  cam.transform.position = vec(cfg.camera, "0,0.5,4")
  cam.transform:LookAt(vec(cfg.target, "0,0.3,0"), CS.Vector3(0, 1, 0))
  camera.backgroundColor = CS.Color(0.1, 0.1, 0.3, 1)
  camera.nearClipPlane = 0.05
  if not cfg.noSun then
    local sun = CS.SceneObject("Audit Sun")
    sun.transform.position = vec(cfg.camera, "0,0.5,4") + CS.Vector3(2, 3, 0)
    sun.transform:LookAt(vec(cfg.target, "0,0.3,0"), CS.Vector3(0, 1, 0))
    sun:AddComponent(CS.Light)
  end
  print("AUDIT objects-before=" .. count())
  if cfg.cache then
    local g = CS.SceneObject("Cache Settings"):AddComponent(CS.Gltf)
    if cfg.cachePath then g:SetCachePath(cfg.cachePath) end
    g:SetCacheMode(cfg.cache)
    if cfg.maxCache then g:SetMaxCacheSize(cfg.maxCache) end
    if cfg.clearFirst then g:ClearCache() end
  end
  if cfg.noLoad then return end
  AuditLoad(AuditUrl(cfg.model), cfg.reloads or 0)
end

-- A model path without a scheme or leading "/" is taken from the launch's folder.
function AuditUrl(u)
  if u and not string.find(u, "^%a+:") and string.sub(u, 1, 1) ~= "/" then return cfg.path .. "/" .. u end
  return u
end

function AuditLoad(url, reloads)
  -- A scene file may hold "Scene Model" with an importer whose settings (localLight) it sets.
  holder = (not AuditUsedScene and CS.SceneObject.Find("Scene Model")) or CS.SceneObject("Model")
  AuditUsedScene = true
  if cfg.scale then holder.transform.localScale = CS.Vector3(cfg.scale, cfg.scale, cfg.scale) end
  model = holder:AddComponent(CS.Gltf)
  model.url = url
  local started = frame
  model:Load(function()
    report("done", model, holder)
    AuditWatch = { m = model, h = holder, left = 3 }
    if cfg.play and not model.isError then
      local animator = holder.transform:GetChild(0).sceneObject:GetComponent(CS.Animator)
      print("AUDIT animator=" .. tostring(animator))
      if animator then animator:Play(cfg.play) end
    end
    if cfg.chain then
      local m2 = model
      m2.url = AuditUrl(cfg.chain)
      local h2 = holder
      m2:Load(function() report("chained", m2, h2) end)
      report("after-chain-call", m2, h2)
    end
    if reloads > 0 then
      -- The model draws for "reloadDelay" frames (default 0) before it is replaced.
      AuditPending = { url = url, left = reloads - 1, due = frame + (cfg.reloadDelay or 0) }
    end
  end)
end

function LuaEntry:Update(dt)
  frame = frame + 1
  local p = AuditPending
  if p and frame >= p.due then
    AuditPending = nil
    CS.SceneObject.Destroy(holder)
    AuditLoad(p.url, p.left)
  end
  local w = AuditWatch
  if w and w.left > 0 then
    w.left = w.left - 1
    print(string.format("AUDIT later children=%d objects=%d frame=%d", w.h.transform.childCount, count(), frame))
  end
end
function LuaEntry:LateUpdate() end
function LuaEntry:OnApplicationPause(p) end
function LuaEntry:OnQuit() print("AUDIT quit objects=" .. count()) end
function LuaEntry:OnDetroy() end
