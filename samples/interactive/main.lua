-- The interactive sample: a scene built by this script alone. A ball you can tap (it answers the
-- host), a UI panel with text and a picture, a list of 100 items that scrolls inside its frame, a
-- button that shrinks while pressed, and a first-person rig: W A S D (or the arrows) walk, moving
-- the mouse with the right button held looks around. Every answer goes to the host through
-- CS.Platform.Invoke("Interactive", <what>, <text>), so a host (or a test) can follow along.

local WALK_SPEED = 2.0      -- metres a second
local LOOK_SPEED = 0.006    -- turn per pixel of mouse movement (the rig scales it by 50)
local TILT_LIMIT = 80       -- degrees the head may tilt up or down

local rig, ball, ballMaterial, button, list, status
local taps = 0
local unsubscribe = {}   -- what OnQuit undoes, so the script environment can be disposed

local function answer(what, text)
  CS.Platform.Invoke("Interactive", what, text or "")
end

-- A UI rectangle under `parent`, anchored at its parent's lower-left corner.
local function rect(name, parent, x, y, w, h)
  local o = CS.SceneObject(name)
  o.transform:SetParent(parent.transform, false)
  local rt = o:AddComponent(CS.RectTransform)
  rt.anchorMin = CS.Vector2(0, 0)
  rt.anchorMax = CS.Vector2(0, 0)
  rt.pivot = CS.Vector2(0, 0)
  rt.sizeDelta = CS.Vector2(w, h)
  rt.anchoredPosition = CS.Vector2(x, y)
  return o, rt
end

local function label(name, parent, x, y, w, h, text, size, anchor)
  local o = rect(name, parent, x, y, w, h)
  local t = o:AddComponent(CS.Text)
  t.text = text
  t.fontSize = size
  t.alignment = anchor or CS.TextAnchor.UpperLeft
  t.color = CS.Color(1, 1, 1, 1)
  t.raycastTarget = false
  return t
end

local function buildWorld()
  -- The rig: a body with a character controller, its first child the head that tilts, the camera in the head.
  rig = CS.SceneObject("Player")
  rig.transform.position = CS.Vector3(0, 1, -6)
  local head = CS.SceneObject("Head")
  head.transform:SetParent(rig.transform, false)
  head.transform.localPosition = CS.Vector3(0, 0.6, 0)
  local camera = CS.SceneObject.Find("Main Camera")
  camera.transform:SetParent(head.transform, false)
  camera.transform.localPosition = CS.Vector3(0, 0, 0)
  camera.transform.localRotation = CS.Quaternion.identity
  rig:AddComponent(CS.CharacterController)
  rig = rig:AddComponent(CS.PlayerController)

  -- The host's cube stays where it is; the ball in front of the rig is what you tap.
  ball = CS.SceneObject("Ball")
  ball.transform.position = CS.Vector3(0, 1.6, 0)
  local renderer = ball:AddComponent(CS.MeshRenderer)
  renderer.mesh = CS.Mesh.CreateSphere(0.6, 24, 16)
  ballMaterial = CS.Material(CS.Color(0.2, 0.6, 1, 1))
  renderer.material = ballMaterial
  ball:AddComponent(CS.SphereCollider).radius = 0.6
  local trigger = CS.PointerTrigger.Get(ball)
  local function tapped(e)
    taps = taps + 1
    ballMaterial.color = taps % 2 == 1 and CS.Color(1, 0.4, 0.2, 1) or CS.Color(0.2, 0.6, 1, 1)
    status.text = "球 tapped " .. taps .. (taps == 1 and " time" or " times")
    answer("Tapped", ball.name)
  end
  trigger:add_PointerClick(tapped)
  unsubscribe[#unsubscribe + 1] = function() trigger:remove_PointerClick(tapped) end
end

local function buildUi(folder)
  local canvas = CS.SceneObject("Canvas"):AddComponent(CS.Canvas)

  -- The panel: a tinted background, a wrapped text and a picture.
  local panel = rect("Panel", canvas, 10, 330, 240, 260)
  panel:AddComponent(CS.Image).color = CS.Color(0.1, 0.1, 0.15, 0.8)
  label("Title", panel, 10, 190, 220, 60, "Tirvo interactive sample · 互动示例: tap the ball, walk with W A S D", 16)
  status = label("Status", panel, 10, 160, 220, 24, "球 not tapped yet", 16)
  local picture = rect("Picture", panel, 10, 10, 140, 140)
  local image = picture:AddComponent(CS.Image)
  image.texture = CS.LuaHelper.LoadTexture2D(folder .. "/picture.png", 2, 2)
  image.color = CS.Color(1, 1, 1, 1)

  -- The button: shrinks while pressed, answers the host when clicked.
  local b, buttonRect = rect("Button", canvas, 110, 40, 200, 60)
  buttonRect.pivot = CS.Vector2(0.5, 0.5)   -- shrinks toward its middle
  b:AddComponent(CS.Image).color = CS.Color(0.15, 0.55, 0.25, 1)
  b:AddComponent(CS.UIBtnScaleEffect)
  label("Label", b, 0, 0, 200, 60, "Press me 按我", 20, CS.TextAnchor.MiddleCenter)
  local buttonTrigger = CS.PointerTrigger.Get(b)
  local function clicked(e) answer("Button", "clicked") end
  buttonTrigger:add_PointerClick(clicked)
  unsubscribe[#unsubscribe + 1] = function() buttonTrigger:remove_PointerClick(clicked) end
  button = b

  -- The list: 100 items in a frame of 200 x 300 that clips them; views are recycled as it scrolls.
  local frame, frameRect = rect("List", canvas, 590, 150, 200, 300)
  frame:AddComponent(CS.Image).color = CS.Color(0.2, 0.2, 0.25, 1)
  frame:AddComponent(CS.RectMask2D)
  local content, contentRect = rect("Content", frame, 0, 0, 200, 300)
  contentRect.anchorMin = CS.Vector2(0, 1)
  contentRect.anchorMax = CS.Vector2(0, 1)
  contentRect.pivot = CS.Vector2(0, 1)
  contentRect.anchoredPosition = CS.Vector2(0, 0)
  local template, templateRect = rect("Item", frame, 0, 0, 200, 50)
  rect("Back", template, 4, 2, 192, 46):AddComponent(CS.Image).color = CS.Color(0.45, 0.3, 0.65, 1)
  label("Text", template, 12, 2, 180, 46, "", 18, CS.TextAnchor.MiddleLeft)
  template:SetActive(false)

  list = frame:AddComponent(CS.ScrollView)
  list.content = contentRect
  list.viewport = frameRect
  list.itemTemplate = templateRect
  list.poolSize = 4
  list.defaultItemSize = CS.Vector2(200, 50)
  list.inertia = false
  list:SetItemCountFunc(function() return 100 end)
  list:SetUpdateFunc(function(index, view)
    view.transform:GetChild(1).sceneObject:GetComponent(CS.Text).text = "Item " .. (index + 1) .. " 项目"
  end)
  list:UpdateData(true)
  unsubscribe[#unsubscribe + 1] = function()
    list:SetItemCountFunc(nil)
    list:SetUpdateFunc(nil)
  end
end

local function walk(dt)
  local Input = CS.Input
  local forward, side = Input.GetAxis("Vertical"), Input.GetAxis("Horizontal")
  if forward ~= 0 or side ~= 0 then
    local body = rig.transform
    rig:PlayerMove(body.forward * forward + body.right * side, WALK_SPEED)
  end
  -- The frame the button goes down brings the movement from before the press: only later ones look.
  if Input.GetMouseButton(1) and not Input.GetMouseButtonDown(1) then
    -- Right is a turn to the right, up a look up.
    rig:RotateInSimulator(-Input.GetAxis("Mouse X"), -Input.GetAxis("Mouse Y"), TILT_LIMIT, LOOK_SPEED)
  end
end

LuaEntry = {}

function LuaEntry:Init(json)
  local folder = string.match(json, '"path"%s*:%s*"([^"]*)"') or "."
  buildWorld()
  buildUi(folder)
  answer("Ready", "")
end

function LuaEntry:Update(dt)
  walk(dt)
end

function LuaEntry:LateUpdate() end
function LuaEntry:OnQuit()
  for _, undo in ipairs(unsubscribe) do undo() end
end
function LuaEntry:OnDetroy() end

-- Host message {"type":"Interactive","method":"Report","data":""}: where the rig stands and looks,
-- the button's scale and how far the list has scrolled.
Interactive = {}

-- Vector components.
local function parts(v, n)
  return v.x, v.y, n == 3 and v.z or nil
end

local function vec(v, n)
  local x, y, z = parts(v, n)
  if n == 2 then return string.format("<%.3f, %.3f>", x, y) end
  return string.format("<%.3f, %.3f, %.3f>", x, y, z)
end

function Interactive.Report(data)
  local head = rig.transform:GetChild(0)
  -- What lies under the mouse, by the script's own ray from the camera.
  local ray = CS.Camera.main:ScreenPointToRay(CS.Input.mousePosition)
  local hit, info = CS.LuaHelper.RaycastHitInfo(ray)
  answer("Report", "position=" .. vec(rig.transform.position, 3)
    .. " forward=" .. vec(head.forward, 3)
    .. " button=" .. vec(button.transform.localScale, 3)
    .. " list=" .. vec(list.content.anchoredPosition, 2)
    .. " aim=" .. (hit and info.collider.name or "nothing")
    .. " taps=" .. taps)
end
