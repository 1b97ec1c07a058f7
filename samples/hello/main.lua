-- The bundled sample: the script entry the runtime starts (LuaEntry), which spins the desktop
-- host's cube, and a table the host can send messages to (Demo). print() lines go to the desktop
-- host's stderr, with the engine log.

local frames, elapsed = 0, 0
local cube

-- Degrees a second about the cube's own up and right axes.
local SPIN_Y, SPIN_X = 60, 20

LuaEntry = {}

function LuaEntry:Init(json)
  print("hello: started with " .. json)
  cube = CS.SceneObject.Find("Sample Cube")
  if cube == nil then print("hello: no 'Sample Cube' in the scene; nothing to spin") end
end

function LuaEntry:Update(dt)
  frames = frames + 1
  elapsed = elapsed + dt
  if cube ~= nil then cube.transform:Rotate(SPIN_X * dt, SPIN_Y * dt, 0) end
end

function LuaEntry:LateUpdate()
end

function LuaEntry:OnApplicationPause(paused)
  print("hello: " .. (paused and "paused" or "resumed"))
end

function LuaEntry:OnQuit()
  print(string.format("hello: quitting after %d frames, %.2f s", frames, elapsed))
end

function LuaEntry:OnDetroy()
  print("hello: destroyed")
end

-- Host message {"type":"Demo","method":"Ping","data":...}: the answer goes back through the host bridge.
Demo = {}

function Demo.Ping(data)
  CS.Platform.Invoke("Demo", "Pong", data)
end
