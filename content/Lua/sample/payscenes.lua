-- The account SDK's user centre and pay screens as scenes (./run --scene NAME): "AccountUserCenter" (the toolbar's
-- account button opened it for a logged-in device account), "AccountPayMethod" (the pay-method choice of the
-- publisher's iOS edition, with a framework that offers the in-page methods) and "AccountRealName" (the real-name
-- form before a pay on the publisher channel). Each marks its frame with the object
-- "AccountSceneReady" once its animations have ended.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local SdkLoginMessage = reflection.findtype("Framework.Game.Account.SdkLoginMessage")
local SdkProxyModule = reflection.findtype("Framework.Game.Account.SdkProxyModule")
local SdkModuleMgr = reflection.findtype("Framework.Game.Account.SdkModuleMgr")
local SdkBaseController = reflection.findtype("Framework.Game.Account.SdkBaseController")
local account = require "sample.account"

local M = {}
local scene = os.getenv("SAMPLE_SCENE")
local scenes = { AccountUserCenter = "UI/SdkAcccountPrefabs/SdkGameCenterView.prefab", AccountPayMethod = "UI/SdkAcccountPrefabs/SdkPayView.prefab",
  AccountRealName = "UI/SdkAcccountPrefabs/SdkOfficialView.prefab" }
local shown, frames, readyAt = false, 0, nil

-- A device account logged in with its session record: the user centre shows its nickname and UID.
local function deviceAccount()
  local dto = account.signIn(3, { uid = "u20001", nickname = "旅人20001", accountName = "游客20001" })
  dto._uid = "u20001"
end

function M.start()
  if not scenes[scene] then return end
  if not SdkBaseController.Instance then SdkLoginMessage.Instance:C2SdkInitRoot(LayerManager.Root.UIModuleRoot) end
  SdkProxyModule.ClearModule()
  deviceAccount()
  for _, name in ipairs({ "Map2D_1001", "MapCamera" }) do
    local go = GameObject.Find(name)
    if go then go:SetActive(false) end
  end
  shown = true
end

function M.update()
  if not shown then return end
  frames = frames + 1
  if frames == 2 then
    if scene == "AccountUserCenter" then SdkBaseController.Instance._barController:OnAccount()
    elseif scene == "AccountPayMethod" then SdkProxyModule.OpnePaySelectView(function(code) print("scene: pay method " .. code) end)
    else SdkProxyModule.OpenOfficialCardView(function(done) print("scene: real-name form " .. tostring(done)) end) end
  end
  local bar = SdkBaseController.Instance._barController
  if not readyAt and frames > 2 and SdkModuleMgr.Instance:IsModuleOpen(scenes[scene]) and not (bar and bar:IsAnimation()) then
    readyAt = frames
  end
  -- A few frames more, so that the screen has been laid out and drawn once.
  if readyAt and frames == readyAt + 3 then GameObject.New("AccountSceneReady") end
end

return M
