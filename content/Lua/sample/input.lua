-- The sample's input: a line for each touch gesture kind and hotkey the scripts receive; B opens the quest board and
-- closes it again, and so does a swipe down on the board's window; the thumb stick at the bottom left moves the hero;
-- a click on the map walks the hero to the point picked on the map's collider.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local Time = reflection.findtype("Engine.Core.Time")
local Camera = reflection.findtype("Engine.Rendering.Camera")
local UISprite = reflection.findtype("Engine.UI.UISprite")
local UICamera = reflection.findtype("Engine.UI.UICamera")
local NGUIJoystick = reflection.findtype("Framework.Game.World.NGUIJoystick")
local SwipeEventHandler = reflection.findtype("Framework.Game.World.SwipeEventHandler")
local BoxCollider = reflection.findtype("Engine.UI.BoxCollider")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local map3d = require "sample.map3d"

local M = {}

local KIND = { "TouchDown", "TouchUp", "Swipe", "LongTapStart", "LongTap", "LongTapEnd", "Drag", "SwipeStart",
  "SwipeEnd", "TouchDown2Fingers", "TouchUp2Fingers" }
local KEY_B = 98
local SWIPE = { [1] = "Right", [2] = "Left", [4] = "Up", [8] = "Down" }
local SWIPE_ALL, SWIPE_DOWN = 15, 8
local DefaultModule = 550501
local ALL_LAYERS = -1
-- The frame at which the sample's screens make way for the map (walker.lua): the stick shows from then on.
local JOYSTICK_AT = 780
local JOYSTICK_POSITION = { x = -330, y = -170, z = 0 }
local STICK_CENTRE = { x = 0, y = 0, z = 0 }

local mapCamera, joystick
local lastKind, repeats = nil, 0
local moved = false

local function hero()
  local go = GameObject.Find("Hero")
  return go and go:GetComponent(Map2DWalker)
end

-- Repeated reports of one kind (a drag reports every frame) make one line, with the count when the kind changes.
local function logGesture(kind, x1, y1, x2, y2)
  if kind == lastKind then repeats = repeats + 1 return end
  if repeats > 0 then print(string.format("touch: %s x%d", KIND[lastKind], repeats + 1)) end
  lastKind, repeats = kind, 0
  print(string.format("touch: %s (%.0f, %.0f) (%.0f, %.0f)", KIND[kind] or tostring(kind), x1, y1, x2, y2))
end

-- A click on the map (a touch that neither swiped, dragged nor long-tapped, and not on the UI) walks the hero to the
-- point the pick finds on the map's collider.
local function click(x, y)
  local ui = UICamera.currentCamera
  local over = ui and ui:Pick({ x = x, y = y })
  if over then
    print(string.format("map: click at (%.0f, %.0f) is on %s", x, y, over.name))
    return
  end
  if map3d.click(x, y) then return end
  local map, walker = Map2D.CurrentMap, hero()
  if not (mapCamera and map and walker) then return end
  local go, point = EasyTouchHandler.Select(mapCamera, x, y, ALL_LAYERS)
  if not go or go ~= map.gameObject then
    print(string.format("map: click at (%.0f, %.0f) picks nothing", x, y))
    return
  end
  print(string.format("map: click at (%.0f, %.0f) picks %s at (%.2f, %.2f); the hero walks there", x, y, go.name, point.x, point.y))
  walker:WalkTo(point.x, point.y, true)
end

local function onTouch(kind, x1, y1, x2, y2)
  logGesture(kind, x1, y1, x2, y2)
  if kind == 1 then moved = false
  elseif kind == 3 or kind == 4 or kind == 7 or kind == 8 then moved = true
  elseif kind == 2 and not moved then click(x1, y1) end
end

-- The board's window takes swipes in every direction (its own collider keeps a touch on it from the mask behind,
-- which closes the board on a click); a swipe down closes the board.
local function addSwipe(board)
  local t = board.transform:Find("Board/Window")
  local window = t and t.gameObject
  if not window or window:GetComponent(SwipeEventHandler) then return end
  local w = window:GetComponent(UISprite)
  window:AddComponent(BoxCollider).size = { x = w.width, y = w.height, z = 0 }
  local swipe = window:AddComponent(SwipeEventHandler)
  swipe._validDirections = SWIPE_ALL
  swipe.onSwipe = function(dir)
    print("swipe: " .. (SWIPE[dir] or tostring(dir)) .. " on the quest board")
    if dir == SWIPE_DOWN and UIModuleManager.Instance:IsModuleOpened("ModuleB") then
      UIModuleManager.Instance:CloseModule("ModuleB", true)
      print("swipe: closed ModuleB")
    end
  end
end

local function toggleQuestBoard()
  local modules = UIModuleManager.Instance
  if modules:IsModuleOpened("ModuleB") then
    modules:CloseModule("ModuleB", true)
    print("hotkey: closed ModuleB")
    return
  end
  local board = modules:OpenFunModule("ModuleB", DefaultModule, true, true)
  if board then
    addSwipe(board)
    print("hotkey: opened ModuleB")
  end
end

local function startHotkeys()
  local keys = HotkeyHandler.Instance
  keys:AddHotKey(KEY_B)
  keys:SetKeyDownCallback(function(list)
    for _, k in ipairs(list) do
      print("hotkey: down " .. k)
      -- A "b" typed into an input field (the chat) is text, not the board's key.
      if k == KEY_B and not UICamera.inputHasFocus then toggleQuestBoard() end
    end
  end)
  keys:SetKeyUpCallback(function(list)
    for _, k in ipairs(list) do print("hotkey: up " .. k) end
  end)
end

-- The stick moves the hero along its direction at the hero's speed, over ground the hero can walk in a line.
local function startJoystick()
  local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
  if not parent then print("joystick: no UI module root to put the stick under") return end
  local go = ResourceManager.SpawnUIGo("UI/Joystick.prefab", parent)
  if not go then print("joystick: the template did not load") return end
  go.transform.localPosition = JOYSTICK_POSITION
  joystick = go:AddComponent(NGUIJoystick)
  joystick.bg = go.transform:Find("bg").gameObject:GetComponent(UISprite)
  joystick.thumb = go.transform:Find("thumb").gameObject:GetComponent(UISprite)
  joystick.Radius = 80
  joystick.OnMoveStart:Add(function()
    local walker = hero()
    if walker then walker:StopWalk() end
    print("joystick: move start")
  end)
  joystick.OnHolding:Add(function()
    if map3d.stick(joystick.Forward, Time.deltaTime) then return end
    local walker, map = hero(), Map2D.CurrentMap
    local f = joystick.Forward
    if not (walker and map) or (f.x == 0 and f.z == 0) then return end
    local pos = walker.moveTransform.position
    local step = walker.moveSpeed * Time.deltaTime
    local to = { x = pos.x + f.x * step, y = pos.y + f.z * step, z = pos.z }
    if map:IsLinePath(pos, to) then walker.moveTransform.position = to end
  end)
  joystick.OnMoveEnd:Add(function()
    -- In the vale its hero, on the ground (x and z); in the town the map's hero.
    local x, y = map3d.heroAt()
    if not x then
      local walker = hero()
      local p = walker and walker.moveTransform.position
      x, y = p and p.x or 0, p and p.y or 0
    end
    local a = joystick.JoystickAxis
    print(string.format("joystick: move end, axis (%.0f, %.0f), the hero at (%.2f, %.2f)", a.x, a.y, x, y))
  end)
  print("joystick: ready")
end

-- The stick follows the finger only while pressed: let go (after a drag, or a tap on it), its thumb goes back to its
-- centre. The stick leaves the thumb where the finger was, and a tap is no drag, so no move end tells of it.
local function settleStick()
  local thumb = joystick.thumb
  if joystick.IsPressed or not thumb then return end
  local t = thumb.transform
  local p = t.localPosition
  if p.x ~= 0 or p.y ~= 0 then t.localPosition = STICK_CENTRE end
end

local function start()
  EasyTouchHandler.SetCallback(onTouch)
  -- A touch that starts on an object a picking camera finds drags it. The UI picks: a camera of no layers (it draws
  -- nothing) on the UI camera's object stands for it, so a touch on the stick or a window drags. The map camera picks
  -- with EasyTouchHandler.Select only; it is no picking camera of the gestures, so a drag over the map is a swipe.
  local ui = UICamera.currentCamera
  if ui then
    local uiPick = ui.gameObject:GetComponent(Camera) or ui.gameObject:AddComponent(Camera)
    uiPick.cullingMask = 0
    EasyTouchHandler.AddCamera(uiPick, true)
  end
  local camGo = GameObject.Find("MapCamera")
  mapCamera = camGo and camGo:GetComponent(Camera)
  startHotkeys()
end

-- frames: the client's frames; gameFrames: the frames of play (false while the sample waits for a login), which set
-- the walker's map going.
function M.update(frames, gameFrames)
  if frames == 1 then start() end
  if gameFrames == JOYSTICK_AT then startJoystick() end
  if joystick then settleStick() end
end

M.joystick = function() return joystick end

return M
