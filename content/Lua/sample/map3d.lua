-- The sample 3D map 2001, a small vale with a pond, firs and boulders, lit by its baked lightmap 1 and hazed by its
-- fog. The town's "秘境 The vale" button (shown when the town's screens make way for its map) leads there; the Map3D
-- scene goes there at once. A perspective camera follows the hero, who walks where the player clicks on the ground
-- (a ray from the camera onto the map's height field); a second walker crosses the vale on its own, out of the
-- camera's view at both ends. Both carry names over their heads, HUD elements placed by the game camera into the UI
-- and hidden while their walker is out of the camera's view. The walkers' height is the map's height table's: it is
-- logged at every arrival. "返回 Town" goes back to the town.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local Screen = reflection.findtype("Engine.Core.Screen")
local Color = reflection.findtype("Engine.Core.Color")
local Camera = reflection.findtype("Engine.Rendering.Camera")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local UIEventListener = reflection.findtype("Engine.UI.UIEventListener")
local UIRoot = reflection.findtype("Engine.UI.UIRoot")
local Hud = reflection.findtype("Framework.Game.World.Hud")
local AttachCameraHandler = reflection.findtype("Framework.Game.World.AttachCameraHandler")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local walker = require "sample.walker"

local M = {}

M.MAP_ID, M.LIGHTMAP_ID = 2001, 1
-- The Map3D scene (./run --scene Map3D): the vale at once, its walkers standing where they start.
M.scene = os.getenv("SAMPLE_SCENE") == "Map3D"

-- The vale's objects are on a layer of their own, the only one its camera draws (the town's lie in the same space).
local LAYER = 9
-- The sky behind the haze: the lightmap's fog colour, so the far ground fades into it.
local SKY = { 0xBC / 255, 0xC8 / 255, 0xD6 / 255 }
local HERO_START = { x = -1, z = -13 }
local COMPANION_START = { x = 3.5, z = -8.5 }
-- The companion's crossing, from behind the firs in the west to the meadow in the east and back.
local CROSSING = { { x = -19, z = -2 }, { x = 19, z = 6 } }
-- The camera: behind and above the hero, looking down at it.
local CAMERA_OFFSET = { x = 0, y = 7, z = -10 }
local CAMERA_PITCH = 35
local NAME_HEIGHT = 2.2
-- The frame at which the town's screens make way for its map (walker.lua): the button into the vale shows then.
local ENTRY_AT = 780
local UI_DEPTH = 5505030
-- The buttons into the vale and back: at the top right of the UI's 960 × 600, and inside the window's right edge
-- when the window is narrower than that layout (the UI keeps its height and cuts the sides).
local BUTTON_AT = { x = 390, y = 262 }
local BUTTON_HALF_WIDTH, BUTTON_MARGIN = 75, 15

local vale -- while in the vale: its map, camera, walkers, names and the way back
local entry -- the town's button into the vale
local stats = { loads = 0, arrivals = 0, clicks = 0 }
M.stats = stats

local function setLayer(go, layer)
  go.layer = layer
  local t = go.transform
  for i = 0, t.childCount - 1 do setLayer(t:GetChild(i).gameObject, layer) end
end

-- A button of the map's button template under the UI's module root, at a place of the UI's 960 × 600.
local function newButton(name, text, at, onClick)
  local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
  local go = parent and ResourceManager.SpawnUIGo("UI/MapButton.prefab", parent)
  if not go then print("map3d: the button template did not load") return nil end
  go.name = name
  go:GetComponent(UIPanel).depth = UI_DEPTH
  local button = go.transform:Find("Button").gameObject
  button.transform.localPosition = at
  button.transform:Find("Label").gameObject:GetComponent(UILabel).text = text
  UIEventListener.Get(button).onClick = onClick
  return go
end

-- The button's place: the layout's, or the window's right edge less its margin when that is nearer. The UI's units
-- are its root's: the window's height is the root's active height.
local function placeButton(go)
  local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
  local root = parent and parent:GetComponent(UIRoot)
  local half = Screen.width / 2 * ((root and root.activeHeight or Screen.height) / math.max(1, Screen.height))
  local x = math.min(BUTTON_AT.x, half - BUTTON_HALF_WIDTH - BUTTON_MARGIN)
  local t = go.transform:Find("Button")
  local p = t.localPosition
  if p.x ~= x then t.localPosition = { x = x, y = BUTTON_AT.y, z = 0 } end
end

local function heightAt(p) return vale.map:GetHeight(p.x, p.z) end

-- A walker: the mover on the ground at the point, its figure under it turned to the way it walks, and the point over
-- its head its name follows.
local function newWalker(name, figure, at, speed, face)
  local go = GameObject.New(name)
  go.transform.position = { x = at.x, y = vale.map:GetHeight(at.x, at.z), z = at.z }
  local model = ResourceManager.SpawnUIGo("Model/walker3d_" .. figure .. ".prefab", go)
  if not model then print("map3d: the figure " .. figure .. " did not load") end
  local anchor = GameObject.New("NameAnchor")
  anchor.transform:SetParent(go.transform, false)
  anchor.transform.localPosition = { x = 0, y = NAME_HEIGHT, z = 0 }
  setLayer(go, LAYER)
  -- It turns to the way it walks; until it walks it faces the player.
  if model then model.transform.localEulerAngles = { x = 0, y = face, z = 0 } end
  local w = go:AddComponent(Map3DWalker)
  w.moveTransform = go.transform
  w.rotateTransform = model and model.transform or go.transform
  w.moveSpeed = speed
  w:SetMapID(M.MAP_ID)
  return w, anchor
end

-- A name over a walker: a label of the UI placed every late frame where the game camera sees the walker's head.
local function nameWalker(w, anchor, text)
  local go = GameObject.New(w.gameObject.name .. "Name")
  go.transform:SetParent(vale.names.transform, false)
  local label = go:AddComponent(UILabel)
  label.text = text
  label.fontSize = 20
  label.width = 220
  local hud = go:AddComponent(Hud)
  hud.target = anchor.transform
  hud.gameCamera = vale.camera
  hud.uiCamera = vale.uiCamera
  return { go = go, who = w.gameObject.name, shown = true }
end

local function logArrival(w)
  local p = w.moveTransform.position
  stats.arrivals = stats.arrivals + 1
  print(string.format("map3d: %s arrives at (%.2f, %.2f), y %.3f, table height %.3f", w.gameObject.name, p.x, p.z, p.y, heightAt(p)))
end

local crossing = 1
local function cross()
  local to = CROSSING[crossing]
  crossing = crossing % #CROSSING + 1
  vale.companion:WalkTo(to.x, to.z, true)
  print(string.format("map3d: the companion crosses to (%.1f, %.1f)", to.x, to.z))
end

local function placeCamera(follow)
  local p = vale.hero.moveTransform.position
  local to = { x = p.x + CAMERA_OFFSET.x, y = p.y + CAMERA_OFFSET.y, z = p.z + CAMERA_OFFSET.z }
  local t = vale.camera.transform
  if follow then
    local c = t.position
    to = { x = c.x + (to.x - c.x) * follow, y = c.y + (to.y - c.y) * follow, z = c.z + (to.z - c.z) * follow }
  end
  t.position = to
end

-- The game camera's view in the UI: an orthographic camera of the screen's pixels (the UI's world units), drawing
-- nothing, that the names are placed through.
local function fitUiCamera()
  vale.uiCamera.orthographicSize = Screen.height / 2
end

local function showEntry()
  if not entry then entry = newButton("Map3DEntry", "秘境 The vale", { x = BUTTON_AT.x, y = BUTTON_AT.y, z = 0 }, M.enter) end
  if entry then
    entry:SetActive(true)
    print("map3d: the way to the vale is open")
  end
end

local function leave()
  if not vale then return end
  local v = vale
  vale = nil
  for _, go in ipairs({ v.names, v.back, v.hero.gameObject, v.companion.gameObject, v.camera.gameObject, v.uiCamera.gameObject }) do
    GameObject.Destroy(go)
  end
  v.map:Release()
  GameObject.Destroy(v.map.gameObject)
  print("map3d: back to the town")
  walker.wake(function()
    print("map3d: the town's map is back")
    showEntry()
  end)
end

local function loaded(map, progress)
  print(string.format("map3d: %d loaded (%d), lightmap %d, graph %d x %d nodes of %.2f, height at the start %.3f",
    map.mapid, progress, map.lightmapid, map.xGrid, map.yGrid, map.graphSize, map:GetHeight(HERO_START.x, HERO_START.z)))
  setLayer(map.gameObject, LAYER)

  local camGo = GameObject.New("Map3DCamera")
  local cam = camGo:AddComponent(Camera)
  cam.orthographic = false
  cam.fieldOfView = 50
  cam.nearClipPlane = 0.3
  cam.farClipPlane = 120
  cam.clearFlags = 2 -- a solid colour: the sky
  -- The scripts set a camera's background through its camera handler, the camera being its background camera.
  local handler = camGo:AddComponent(AttachCameraHandler)
  handler.camera, handler.bgCamera = cam, cam
  handler:SetBackgroudColor(Color.New(SKY[1], SKY[2], SKY[3], 1))
  cam.cullingMask = bit.lshift(1, LAYER)
  camGo.transform.eulerAngles = { x = CAMERA_PITCH, y = 0, z = 0 }
  vale.camera = cam

  local uiCamGo = GameObject.New("Map3DUiCamera")
  local uiCam = uiCamGo:AddComponent(Camera)
  uiCam.enabled = false
  uiCam.cullingMask = 0
  vale.uiCamera = uiCam
  fitUiCamera()

  vale.names = GameObject.New("Map3DNames")
  local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
  if parent then vale.names.transform:SetParent(parent.transform, false) end
  vale.names:AddComponent(UIPanel).depth = UI_DEPTH - 1

  local hero, heroAnchor = newWalker("Hero3D", "hero", HERO_START, 4, 165)
  local companion, companionAnchor = newWalker("Companion3D", "companion", COMPANION_START, 3, 215)
  vale.hero, vale.companion = hero, companion
  vale.nameList = {
    nameWalker(hero, heroAnchor, "[ffd27f]旅人[-] Lv.7"),
    nameWalker(companion, companionAnchor, "[9fe08f]同伴[-] Lv.5"),
  }
  hero:SetWalkEndCallback(function() logArrival(hero) end)
  companion:SetWalkEndCallback(function()
    logArrival(companion)
    vale.companionRest = 60
  end)
  placeCamera()
  logArrival(hero) -- where it stands at the start
  vale.back = newButton("Map3DBack", "返回 Town", { x = BUTTON_AT.x, y = BUTTON_AT.y, z = 0 }, leave)
  if M.scene then
    vale.readyIn = 2 -- the names are placed in the late frame, and drawn in the next
  else
    cross()
  end
end

function M.enter()
  if vale then return end
  if entry then entry:SetActive(false) end
  walker.rest()
  stats.loads = stats.loads + 1
  vale = {}
  local go = GameObject.New("Map3D_" .. M.MAP_ID)
  vale.map = go:AddComponent(Map3D)
  print(string.format("map3d: loading %d with lightmap %d", M.MAP_ID, M.LIGHTMAP_ID))
  vale.map:LoadAsync(M.MAP_ID, M.LIGHTMAP_ID, true, function(progress) loaded(vale.map, progress) end)
end

-- A click on the screen (x and y in pixels from the top left) while in the vale: the hero walks to the ground under
-- it. Answers whether the vale took the click.
function M.click(x, y)
  if not (vale and vale.camera and vale.hero) then return false end
  local cam = vale.camera
  local from = cam.transform.position
  local through = cam:ViewportToWorldPoint({ x = x / Screen.width, y = 1 - y / Screen.height, z = 1 })
  local d = { x = through.x - from.x, y = through.y - from.y, z = through.z - from.z }
  local len = math.sqrt(d.x * d.x + d.y * d.y + d.z * d.z)
  d = { x = d.x / len, y = d.y / len, z = d.z / len }
  local function at(t) return { x = from.x + d.x * t, y = from.y + d.y * t, z = from.z + d.z * t } end
  -- The ground is the map's: beyond its edge the height table says 0, which is no ground to walk to (a click on the
  -- sky over the far ridge would otherwise meet that plane and send the hero to the nearest corner).
  local map = vale.map
  local offset, size = map.gridOffset, map.graphSize
  local function inside(p)
    local i, j = (p.x + offset.x) / size, (p.z + offset.y) / size
    return i >= 0 and i < map.xGrid and j >= 0 and j < map.yGrid
  end
  local function under(p) return inside(p) and p.y <= map:GetHeight(p.x, p.z) end
  -- March along the ray until it is under the ground, then halve the last step down to the surface.
  local step, t = 0.25, cam.nearClipPlane
  while t < cam.farClipPlane and not under(at(t)) do t = t + step end
  if t >= cam.farClipPlane then
    print(string.format("map3d: click at (%.0f, %.0f) meets no ground", x, y))
    return true
  end
  local lo, hi = t - step, t
  for _ = 1, 12 do
    local mid = (lo + hi) / 2
    if under(at(mid)) then hi = mid else lo = mid end
  end
  local p = at(hi)
  stats.clicks = stats.clicks + 1
  print(string.format("map3d: click at (%.0f, %.0f) meets the ground at (%.2f, %.2f, %.2f); the hero walks there", x, y, p.x, p.y, p.z))
  vale.hero:WalkTo(p.x, p.z, true)
  return true
end

-- The thumb stick while in the vale (forward: its direction on the ground, x and z): the hero goes that way at its
-- speed over ground it can walk, at the table's height, turned the way it goes. Answers whether the vale took it.
function M.stick(forward, dt)
  if not (vale and vale.hero) then return false end
  if forward.x == 0 and forward.z == 0 then return true end
  local w = vale.hero
  w:StopWalk()
  local p = w.moveTransform.position
  local step = w.moveSpeed * dt
  local to = { x = p.x + forward.x * step, y = 0, z = p.z + forward.z * step }
  if not vale.map:IsLinePath(p, to) then return true end
  to.y = vale.map:GetHeight(to.x, to.z)
  w.moveTransform.position = to
  w.rotateTransform.eulerAngles = { x = 0, y = math.deg(math.atan2(forward.x, forward.z)), z = 0 }
  return true
end

function M.update(gameFrames, dt)
  if gameFrames == ENTRY_AT and not M.scene and not entry then showEntry() end
  if M.scene and gameFrames == 2 then
    walker.clearScreens()
    M.enter()
  end
  if entry and entry.activeSelf then placeButton(entry) end
  if not (vale and vale.camera) then return end
  if vale.back then placeButton(vale.back) end
  placeCamera(math.min(1, (dt or 0) * 5))
  fitUiCamera()
  for _, n in ipairs(vale.nameList) do
    local shown = n.go.activeSelf
    if shown ~= n.shown then
      n.shown = shown
      print(string.format("map3d: %s's name %s", n.who, shown and "shows" or "hides: out of the camera's view"))
    end
  end
  if vale.companionRest then
    vale.companionRest = vale.companionRest - 1
    if vale.companionRest <= 0 then
      vale.companionRest = nil
      cross()
    end
  end
  if vale.readyIn then
    vale.readyIn = vale.readyIn - 1
    if vale.readyIn == 0 then GameObject.New("Map3DSceneReady") end
  end
end

M.inVale = function() return vale ~= nil end
-- Where the vale's hero stands on the ground (x and z); nothing outside the vale.
M.heroAt = function()
  if not (vale and vale.hero) then return nil end
  local p = vale.hero.moveTransform.position
  return p.x, p.z
end

return M
