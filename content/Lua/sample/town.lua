-- The town's buttons. The reward dialog's OK closes the reward; the town menu opens and closes the screens (the hero's
-- sheet and the settings as message dialogs, the bag, the quest board through the module manager, the shop card);
-- the quest board's rows choose an errand and Accept takes it and closes the board; the bag's Use uses the item shown,
-- after a confirmation. A module opened again (the return stack restores it, a reconnection reopens it) is wired again.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIButton = reflection.findtype("Engine.UI.UIButton")
local UIEventListener = reflection.findtype("Engine.UI.UIEventListener")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local GameObjectExt = reflection.findtype("Framework.Launcher.UI.GameObjectExt")

local M = {}
local DefaultModule, Left = 550501, 3
local QUESTS = { "护送商队 Escort the caravan", "清理旧矿洞 Clear the old mine", "采集草药 Gather herbs" }
local chosen = 1
local potions = 3
local gold = 1250 -- the hero's gold: the town's top bar and the bag show it
local REWARD_GOLD = 200 -- what the reward dialog says it gives, once
local rewardTaken = false

local function modules() return UIModuleManager.Instance end

-- "1,250"
local function grouped(n)
  local text = tostring(math.floor(n))
  while true do
    local k
    text, k = text:gsub("^(-?%d+)(%d%d%d)", "%1,%2")
    if k == 0 then return text end
  end
end

-- Changes the hero's gold and shows it on the town's top bar and in the bag. Gives false (and changes nothing) when
-- a cost is more than the hero has.
function M.addGold(amount, why)
  if gold + amount < 0 then
    print(string.format("town: %s needs %d gold, %d held", why, -amount, gold))
    return false
  end
  gold = gold + amount
  local bar = modules():GetModuleByName("ModuleA")
  local t = bar and bar.transform:Find("Gold")
  if t then t.gameObject:GetComponent(UILabel).text = "金币 " .. grouped(gold) end
  local bag = GameObject.Find("SampleModule")
  t = bag and bag.transform:Find("Window/Gold")
  if t then
    local label = t.gameObject:GetComponent(UILabel)
    label.text = label.text:gsub("^金币 Gold [%d,]+", "金币 Gold " .. grouped(gold))
  end
  print(string.format("town: gold %s (%s)", grouped(gold), why))
  return true
end

local function child(go, path)
  local t = go and go.transform:Find(path)
  return t and t.gameObject
end

-- Wires a button once: the listener it gets marks it as wired.
local function onClick(go, what, f)
  if not go then print("town: no " .. what) return end
  if go:GetComponent(UIEventListener) then return end
  UIEventListener.Get(go).onClick = function()
    print("town: " .. what)
    f()
  end
end

local function toggle(name)
  local go = GameObject.Find(name)
  if not go then print("town: " .. name .. " is not there yet") return end
  go:SetActive(not go.activeSelf)
  print(string.format("town: %s %s", name, go.activeSelf and "shown" or "hidden"))
end

-- The bag lies under the town once the town is up: the menu brings it above the town's screens, or puts it away.
local bagUp = false
local function toggleBag()
  local go = GameObject.Find("SampleModule")
  if not go then return end
  bagUp = not bagUp
  go:SetActive(bagUp)
  if bagUp then GameObjectExt.ResetPanelsDepth(go, modules():GetCurDepthByLayerType(DefaultModule)) end
  print("town: the bag " .. (bagUp and "shown" or "put away"))
end

-- The shop card lies above the module screens: it makes way while the quest board is open.
local shopAside = false
local function setShopAside(aside)
  local shop = GameObject.Find("PayPanel")
  if not shop or shopAside == aside then return end
  if aside and not shop.activeSelf then return end
  shopAside = aside
  shop:SetActive(not aside)
end

local function closeModule(name)
  if modules():IsModuleOpened(name) then modules():CloseModule(name, true) end
  print(string.format("town: %s closed", name))
end

local function showQuests(board)
  for i, name in ipairs(QUESTS) do
    local label = child(board, "Board/Window/Quest" .. i .. "/Name")
    if label then label:GetComponent(UILabel).text = (i == chosen and "[ffd27f]★[-] " or "") .. name end
  end
end

local menu = {
  { "角色 Hero", function()
    ProxyWindowModule.OpenMessageWindow("旅人 Lv.7 · 剑客 Swordsman\n生命 HP 420/420 · 攻击 ATK 58 · 防御 DEF 31", "角色 Hero", nil, Left)
  end },
  { "背包 Bag", toggleBag },
  { "任务 Quests", function()
    if modules():IsModuleOpened("ModuleB") then closeModule("ModuleB") return end
    modules():OpenFunModule("ModuleB", DefaultModule, true, true)
    setShopAside(true)
    print("town: ModuleB opened")
  end },
  { "商店 Shop", function() toggle("PayPanel") end },
  { "设置 Settings", function()
    ProxyWindowModule.OpenMessageWindow("音乐 Music：开 On\n音效 Sound：开 On\n画质 Quality：高 High", "设置 Settings", nil, Left)
  end },
}

local wiring = {
  ModuleA = function(go)
    for i, item in ipairs(menu) do onClick(child(go, "Menu/Button" .. i), "menu " .. item[1], item[2]) end
  end,
  ModuleS1 = function(go)
    onClick(child(go, "Dialog/Window/OkButton"), "reward OK", function()
      if not rewardTaken then rewardTaken = M.addGold(REWARD_GOLD, "the reward") end
      closeModule("ModuleS1")
    end)
  end,
  ModuleB = function(go)
    showQuests(go)
    for i = 1, #QUESTS do
      onClick(child(go, "Board/Window/Quest" .. i), "quest " .. i, function()
        chosen = i
        showQuests(go)
      end)
    end
    onClick(child(go, "Board/Window/AcceptButton"), "accept", function()
      print("town: accepted " .. QUESTS[chosen])
      closeModule("ModuleB")
    end)
  end,
}

-- The bag is no module: it is spawned once under the game root's UI root, and its Use button is wired once.
local function wireBag()
  local bag = GameObject.Find("SampleModule")
  local use = child(bag, "Window/UseButton")
  if not use or use:GetComponent(UIEventListener) then return end
  onClick(use, "use", function()
    if potions == 0 then return end
    ProxyWindowModule.OpenConfirmWindow("使用 1 个治疗药水，恢复 120 点生命值？\nUse a potion to restore 120 HP?", "使用 Use", function()
      potions = potions - 1
      local row = child(bag, "List/Grid/Item01/Count")
      if row then row:GetComponent(UILabel).text = "×" .. potions end
      if potions == 0 then use:GetComponent(UIButton).isEnabled = false end
      print(string.format("town: used a potion, %d left", potions))
    end, nil, Left, "使用 Use", "取消 Cancel")
  end)
end

-- The button whose listener says that a module's buttons are wired.
local marker = { ModuleA = "Menu/Button1", ModuleS1 = "Dialog/Window/OkButton", ModuleB = "Board/Window/AcceptButton" }

function M.update()
  for name, wire in pairs(wiring) do
    local go = modules():GetModuleByName(name)
    local mark = child(go, marker[name])
    if mark and not mark:GetComponent(UIEventListener) then wire(go) end
  end
  wireBag()
  if shopAside and not modules():IsModuleOpened("ModuleB") then setShopAside(false) end
end

return M
