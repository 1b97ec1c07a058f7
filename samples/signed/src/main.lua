-- The signed sample: the same contract as samples/hello, loaded only because its signature verifies.
LuaEntry = {}

function LuaEntry:Init(json)
  print("signed sample launched")
end

function LuaEntry:Update(dt)
  local cube = CS.SceneObject.Find("Sample Cube")
  if cube ~= nil then cube.transform:Rotate(0, 30 * dt, 0) end
end

function LuaEntry:LateUpdate() end
function LuaEntry:OnApplicationPause(paused) end
function LuaEntry:OnQuit() end
function LuaEntry:OnDetroy() end

Demo = {}
function Demo.Ping(data)
  CS.Platform.Invoke("Demo", "Pong", "signed " .. data)
end
