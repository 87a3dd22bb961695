-- The sample 2D map with its walkers: map 1001 loaded as a step sequence, a hero that walks a round of targets
-- (one across the river, so a path is searched; the round repeats, so its paths come from the map's cache), a
-- companion that follows the hero, and the map camera following the hero and streaming the tiles around it. The
-- map's sparkles (its third effect layer) show at once, its mist and leaves after the hero's first arrival.

local GameObject = reflection.findtype("Engine.Core.GameObject")
local Camera = reflection.findtype("Engine.Rendering.Camera")
local SpriteRenderer = reflection.findtype("Engine.Rendering.SpriteRenderer")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local chat = require "sample.chat"

local M = {}

local MAP_ID = 1001
-- The round: the first target is a straight walk; the river lies between the other two, crossed on its bridge.
-- The glade at the first target is see-through ground under a tree: the walkers are drawn faded there.
local START = { x = 8.5, y = 9.5 }
local ROUND = { { x = 12.5, y = 10.5 }, { x = 22.5, y = 10.5 } }

local map, camera, cam, hero, companion
local viewAspect -- the view's aspect that the camera's bounds and the tile streaming were measured with
local leg = 0
local stats = { walks = 0, searches = 0, arrivals = 0 }
M.stats = stats

-- A walker: the mover object at the point, its model (a sprite, turned to face the way) under it.
local function newWalker(name, image, at, speed)
  local go = GameObject.New(name)
  go.transform.position = { x = at.x, y = at.y, z = 0 }
  local model = GameObject.New("Model")
  model.transform:SetParent(go.transform, false)
  model.transform.localScale = { x = 2, y = 2, z = 2 }
  local sprite = model:AddComponent(SpriteRenderer)
  sprite.sprite = ResourceManager.Load(image)
  local walker = go:AddComponent(Map2DWalker)
  walker.moveTransform = go.transform
  walker.rotateTransform = model.transform
  walker.moveSpeed = speed
  walker:SetMapID(MAP_ID)
  walker:ModelDoneFinish()
  return walker
end

local function nextLeg()
  leg = leg % #ROUND + 1
  local target = ROUND[leg]
  stats.walks = stats.walks + 1
  local walk = stats.walks
  -- A straight or cached walk starts inside WalkTo; a searched one when the path finder answers.
  hero:WalkTo(target.x, target.y, true)
  local path = hero:GetPath()
  local how = hero.IsSearching and "searching" or not path and "refused" or #path == 1 and "straight" or "cached"
  if hero.IsSearching then stats.searches = stats.searches + 1 end
  print(string.format("walker: walk %d to (%.1f, %.1f), %s", walk, target.x, target.y, how))
end

local function startWalkers()
  hero = newWalker("Hero", "Map2d/walker/hero.png", START, 4)
  chat.nameWalker(hero, "#Y旅人#n Lv.7")
  -- A little quicker than the hero: a follower speeds up to 1.3 times its speed when it falls behind.
  companion = newWalker("Companion", "Map2d/walker/companion.png", { x = START.x - 1.5, y = START.y }, 5)
  hero:SetWalkStartCallback(function()
    local path = hero:GetPath()
    print(string.format("walker: walk %d starts, %d points", stats.walks, path and #path or 0))
  end)
  hero:SetWalkEndCallback(function()
    stats.arrivals = stats.arrivals + 1
    print(string.format("walker: walk %d arrives", stats.walks))
    -- The map's third effect layer shows from the start; its mist and leaves once the hero first arrives.
    if stats.arrivals == 1 then
      map:SetMapEffectNodeActive(true)
      print("map: background and foreground effects shown")
    end
    nextLeg()
  end)
  companion:Follow(hero, 1.5)
  chat.hudName(companion, "#G同伴#n Lv.5", camera.gameObject:GetComponent(Camera))

  -- A tree over the glade, drawn in front of the walkers (a smaller z is nearer the camera).
  local tree = GameObject.New("GladeTree")
  tree.transform.position = { x = 12.5, y = 10.9, z = 0 }
  tree:AddComponent(SpriteRenderer).sprite = ResourceManager.Load("Map2d/walker/canopy.png")

  camera:Follow(hero.transform)
  -- In the chat scene the walkers stand where they start.
  if not chat.scene then nextLeg() end
end

-- The map's transfer rectangles (x min, x max, y min, y max each, in the configuration's order): a hero that walks
-- into one (a click takes it there) comes out in the middle of the next one, the camera and the companion with it,
-- and goes on with its round. Arriving inside a rectangle does not send it back: a transfer needs the hero to have
-- stood outside every rectangle since.
local transferAt = 0
local function rectangleAt(rects, x, y)
  for i, r in ipairs(rects) do
    if x >= r[1] and x <= r[2] and y >= r[3] and y <= r[4] then return i end
  end
  return 0
end

local function checkTransfer()
  local p = hero.moveTransform.position
  local rects = map:GetTransfer()
  local at = rectangleAt(rects, p.x, p.y)
  if at == transferAt then return end
  transferAt = at
  if at == 0 or #rects < 2 then return end
  local n = at % #rects + 1
  local r = rects[n]
  local x, y = (r[1] + r[2]) / 2, (r[3] + r[4]) / 2
  hero:StopWalk()
  hero.moveTransform.position = { x = x, y = y, z = p.z }
  companion.moveTransform.position = { x = x, y = y, z = p.z }
  transferAt = n
  camera:SyncTargetPos()
  print(string.format("map: transfer %d to %d at (%.1f, %.1f)", at, n, x, y))
  chat.tip("传送 Transferred")
  nextLeg()
end

-- The town's screens and the bag make way for the map (the chat scene shows the map at once).
local function clearScreens()
  local modules = UIModuleManager.Instance
  for _, name in ipairs({ "ModuleB", "ModuleS1", "ModuleA" }) do
    if modules:IsModuleOpened(name) then modules:CloseModule(name, true) end
  end
  local bag = GameObject.Find("SampleModule")
  if bag then bag:SetActive(false) end
end

function M.start()
  local camGo = GameObject.New("MapCamera")
  cam = camGo:AddComponent(Camera)
  cam.orthographicSize = 5
  camGo.transform.position = { x = START.x, y = START.y, z = -10 }
  camera = camGo:AddComponent(Map2DCamera)

  local mapGo = GameObject.New("Map2D_" .. MAP_ID)
  map = mapGo:AddComponent(Map2D)
  map:LoadAsync(MAP_ID, camGo.transform.position, function()
    print(string.format("map: %d loaded, %d x %d tiles (%.2f x %.2f), graph %d x %d nodes of %.2f, %d transfers",
      map.mapId, map.xTile, map.yTile, map.width, map.height, map.xGrid, map.yGrid, map.graphSize, #map:GetTransfer()))
    Utils.HideGameLoading() -- the map is the sample's first screen: the launcher and its loading view go
    camera:SetCurMap(map) -- bounds from the view and the map; the whole view is loaded at once
    viewAspect = cam.aspect
    if chat.scene then clearScreens() end
    startWalkers()
  end)
end

M.clearScreens = clearScreens

-- While another map (the 3D vale) holds the path finder's graph and the screen, the town's camera and walkers rest;
-- back from it, the town's map is loaded again on a new component (its graph with it) and they go on.
local function setMoving(on)
  if hero then hero.moveable = on end
  if companion then companion.moveable = on end
end

function M.rest()
  camera.gameObject:GetComponent(Camera).enabled = false
  setMoving(false)
end

function M.wake(done)
  local old = map
  map = GameObject.New("Map2D_" .. MAP_ID):AddComponent(Map2D)
  map:LoadAsync(MAP_ID, camera.transform.position, function()
    camera:SetCurMap(map)
    camera.gameObject:GetComponent(Camera).enabled = true
    setMoving(true)
    print(string.format("map: %d loaded again, graph %d x %d nodes", map.mapId, map.xGrid, map.yGrid))
    if done then done() end
  end)
  old:Release()
end

-- The town screen and the bag cover the map; once the sample's module round is over they make way for the map and
-- its walkers.
local SCREENS_CLOSE_AT = 780 -- after the dialogs sample's 10-second confirmation

function M.update(frames)
  -- The chat scene shows once the map's effects (queued loads) are placed.
  if chat.readyPending and map.Effects.IsDone then
    chat.readyPending = false
    GameObject.New("ChatSceneReady")
  end
  if frames == SCREENS_CLOSE_AT then clearScreens() end
  -- A resized window shows more or less of the map: the camera measures the view again (its bounds and the tiles
  -- it streams), and the tiles of the new view are loaded at once.
  if viewAspect and cam.aspect ~= viewAspect then
    viewAspect = cam.aspect
    camera:UpdateCameraSize()
    print(string.format("map: the view is now %.2f x %.2f units", 2 * cam.HalfWidth, 2 * cam.orthographicSize))
  end
  if hero then checkTransfer() end
  if map and frames % 100 == 0 then
    print(string.format("map: %d tiles placed; walker: %d walks, %d searched, %d arrivals", map.PlacedTileCount,
      stats.walks, stats.searches, stats.arrivals))
  end
end

return M
