-- The AR sample: turns AR on at launch, so the camera image of the host's AR SDK (on the desktop,
-- a moving pattern) is drawn behind the scene, and reports the tracking state to the host once.
LuaEntry = {}
local reported = false

function LuaEntry:Init(json)
  local ar = CS.InsightARManager.Instance
  ar.updateCallback = function(frame)
    if not reported then
      reported = true
      CS.Platform.Invoke("Demo", "ArFrame", frame)
    end
  end
  ar:SetScenarioType("AR")
end

function LuaEntry:Update(dt)
  local cube = CS.SceneObject.Find("Sample Cube")
  if cube ~= nil then cube.transform:Rotate(0, 20 * dt, 0) end
end

function LuaEntry:LateUpdate() end
function LuaEntry:OnApplicationPause(paused) end
function LuaEntry:OnQuit() end
-- Nothing to drop: at the end of a run the AR manager goes before the script host and lets go of updateCallback.
function LuaEntry:OnDetroy() end
