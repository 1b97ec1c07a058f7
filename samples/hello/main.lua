-- The bundled sample: the script entry the runtime starts (LuaEntry) and a table the host can
-- send messages to (Demo). print() lines go to the desktop host's stderr, with the engine log.

local frames, elapsed = 0, 0

LuaEntry = {}

function LuaEntry:Init(json)
  print("hello: started with " .. json)
end

function LuaEntry:Update(dt)
  frames = frames + 1
  elapsed = elapsed + dt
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
