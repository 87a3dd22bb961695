-- The sample's chat: a chat line with emoji codes ("#12" laughs, "#5" a heart) and short colour codes ("#R…#n"),
-- animated by its emoji controller, over an input field (edited in the phone's native text box on Android: what is
-- sent comes back into the line); floating tips that rise and expire; and the hero's name over its head, a HUD label
-- of the text font.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local Color = reflection.findtype("Engine.Core.Color")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIInput = reflection.findtype("Engine.UI.UIInput")
local UIEventListener = reflection.findtype("Engine.UI.UIEventListener")
local FloatTipText = reflection.findtype("Framework.Launcher.UI.FloatTipText")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local Hud = reflection.findtype("Framework.Game.World.Hud")

local M = {}
local line, emoji, input, tips
-- The chat scene (./run --scene Chat): the map with the hero standing named under the chat line.
M.scene = os.getenv("SAMPLE_SCENE") == "Chat"
local sent = 0

M.LINE = "旅人：你好#12 #R今天#n在桥边集合#5#7"
-- The frames at which the sample's two tips appear (they stay 2 s and go 3 s later).
M.TIP_FRAMES = { 200, 215 }

local find = require("sample.util").find

local function submit()
  local text = input.value
  if text == "" then return end
  sent = sent + 1
  emoji:SetEmojiText("旅人：" .. text)
  input.value = ""
  print(string.format("chat: sent message %d, %d characters", sent, #text))
  M.tip("消息已发送 Sent")
end

-- After the game root: the panel under its UI root, the tips above the town.
function M.start()
  local parent = LayerManager.Root.UIModuleRoot
  if not parent then print("chat: the game root has no UIRoot") return end
  local panel = ResourceManager.SpawnUIGo("UI/ChatPanel.prefab", parent)
  if not panel then print("chat: the panel did not load") return end
  line = find(panel, "Window/Line", UILabel)
  emoji = line.gameObject:AddComponent(EmojiAnimationController)
  -- The chat scene shows the line from the frame the hero stands named (see nameWalker), at its first frames.
  if not M.scene then emoji:SetEmojiText(M.LINE) end
  input = find(panel, "Window/Input", UIInput)
  UIEventListener.Get(input.gameObject).onSubmit = function() submit() end
  local tipsGo = ResourceManager.SpawnUIGo("UI/FloatTips.prefab", parent)
  tips = tipsGo and find(tipsGo, "Stack", FloatTipText)
  print("chat: the chat line shows " .. line.text)
end

function M.update(frames)
  if not tips then return end
  if frames == M.TIP_FRAMES[1] then
    tips:Add("获得 治疗药水 ×1 Potion", line.EmojiFont.atlas, "#5_00", Color.New(1, 1, 1, 1), 2)
    print("chat: tip 1")
  elseif frames == M.TIP_FRAMES[2] then
    tips:Add("任务更新：护送商队 Quest updated", line.EmojiFont.atlas, "", Color.New(1, 0.85, 0.35, 1), 2)
    print("chat: tip 2")
  end
end

-- The hero's name over its head: a HUD label of the text font with its own mesh, drawn by the map camera.
-- A floating tip over the town (a transfer, an event of the map).
function M.tip(text)
  if tips then tips:Add(text, line.EmojiFont.atlas, "", Color.New(0.7, 0.9, 1, 1), 1) end
end

function M.nameWalker(walker, name)
  local hud = ResourceManager.SpawnUIGo("UI/HudName.prefab", walker.gameObject)
  if not hud then print("chat: the HUD name did not load") return end
  hud.name = "HudName"
  local label = find(hud, "HudLabel", UILabelHUD)
  label.text = name
  print("chat: " .. walker.gameObject.name .. " is named " .. name)
  if M.scene and emoji then
    -- Still (a screenshot shows the same frames on a busy machine): the codes at their first frame, not animated.
    emoji:SetEmojiText(M.LINE)
    emoji.enabled = false
    M.readyPending = true -- the map's update says ready once its effects are placed
  end
end

-- A name that follows a walker as a HUD element: placed where the camera sees the walker every late frame, hidden
-- while the walker is out of the camera's view. The label is drawn in the world, so the camera is both the game's
-- and the element's.
function M.hudName(walker, name, camera)
  local hud = ResourceManager.SpawnUIGo("UI/HudName.prefab", nil)
  if not hud then print("chat: the HUD name did not load") return end
  hud.name = walker.gameObject.name .. "Name"
  find(hud, "HudLabel", UILabelHUD).text = name
  local element = hud:AddComponent(Hud)
  element.target = walker.transform
  element.gameCamera = camera
  element.uiCamera = camera
  print("chat: " .. walker.gameObject.name .. " is named " .. name .. " by a HUD element")
  return element
end

return M
