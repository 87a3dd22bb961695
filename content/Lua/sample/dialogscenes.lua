-- The framework's other dialogs, one a scene (./run --scene NAME, or SAMPLE_SCENE=NAME ./run to play it): each opens
-- at frame 150 in place of the sample's confirmation, over the module screens, and prints how it was answered.
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local GameObjectExt = reflection.findtype("Framework.Launcher.UI.GameObjectExt")
local MarryWindowPrefabController = reflection.findtype("Framework.Game.UI.Dialogs.MarryWindowPrefabController")
local SellConfirmViewController = reflection.findtype("Framework.Game.UI.Dialogs.SellConfirmViewController")
local RandomNumbers = reflection.findtype("Engine.Core.RandomNumbers")
local UIGrid = reflection.findtype("Engine.UI.UIGrid")
local UILabel = reflection.findtype("Engine.UI.UILabel")

local M = {}
local Left, Dialogue = 3, 550600

local function said(what) return function(...) print("dialog: " .. what .. (select("#", ...) > 0 and " " .. tostring((...)) or "")) end end

-- A module opened by its name, with the controller the scripts give it.
local function openByName(name, controller)
  local go = UIModuleManager.Instance:OpenFunModule(name, Dialogue, true, false)
  if go then GameObjectExt.GetMissingComponent(go, controller) end
  return go
end

-- The reward dialog's cells are the template's own: the sample fills as many as it hands out and lays them out.
local rewards = { { "金币", 500 }, { "治疗药水", 3 }, { "经验卷轴", 1 } }

local function fillRewards()
  local go = UIModuleManager.Instance:GetModuleByName(ProxyWindowModule.NAME_WindowWithRewardPrefab)
  if not go then return end
  local grid = go.transform:Find("ContentFrame/ContentBg/RewardItemGrid")
  for i, r in ipairs(rewards) do
    local cell = grid:Find("RewardItemCell" .. i)
    cell.gameObject:SetActive(true)
    cell:Find("Name").gameObject:GetComponent(UILabel).text = r[1]
    cell:Find("Count").gameObject:GetComponent(UILabel).text = "×" .. r[2]
  end
  grid.gameObject:GetComponent(UIGrid):Reposition()
end

M.scenes = {
  InputDialog = function()
    ProxyWindowModule.OpenInputWindow(2, 12, "更改名字", "为你的角色取一个新名字（一个汉字算两个字符）", "请输入 2 到 12 个字符", "",
      said("renamed to"), said("kept the old name"), Left, "改名", "取消", 30, Dialogue, 1)
  end,
  OptSaveDialog = function()
    ProxyWindowModule.OpenOptSaveWindow("「晨风小队」邀请你加入队伍，一起前往幽暗森林讨伐狼王。是否接受？", "组队邀请",
      said("joined the party, remember"), said("declined the party, remember"), Left, "接受", "拒绝", "今天不再提示", 15)
  end,
  RewardDialog = function()
    ProxyWindowModule.OpenRewardWindow("恭喜完成委托「晨风镇的信使」！以下奖励已为你准备好：", "委托完成", said("took the rewards"),
      said("left the rewards for later"), Left, "领取", "稍后", { 1001, 1002, 1003 }, 0, true, false, "委托奖励")
    fillRewards()
  end,
  QueueDialog = function()
    ProxyWindowModule.OpenQueueWindow("晨风一区 · 火爆", 37, 3725)
  end,
  DivorceDialog = function()
    ProxyWindowModule.OpenDivorceWindow("你的伴侣「晨星」请求与你解除婚姻关系。同意后双方的婚戒将会失效，是否同意？", "解除婚姻",
      said("agreed to the divorce"), said("refused the divorce"), Left, "同意", "拒绝")
  end,
  MarryDialog = function() openByName(ProxyWindowModule.MarryWindowPrefabPath, MarryWindowPrefabController) end,
  NumberDialog = function()
    RandomNumbers.InitState(2026) -- the same code in every run of the scene
    ProxyWindowModule.OpenNumberConfirmWindow("出售确认", "出售「传说之剑·破晓」后将无法找回。",
      "请在 3 分钟内输入上方的验证码以确认出售", said("sold the sword"))
  end,
  SellDialog = function() openByName("SellConfirmView", SellConfirmViewController) end,
}

-- Opens the scene's dialog; false when the scene is none of these.
function M.open(scene)
  local open = scene and M.scenes[scene]
  if not open then return false end
  open()
  print("dialog: opened the scene " .. scene)
  return true
end

return M
