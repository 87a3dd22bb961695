-- The publisher's account SDK in the sample: on the publisher channel (where the channel SDK manager's start-up has
-- built the account root) a device account logs in at the local account server, so the floating toolbar shows and
-- expands for the binding offer. The scenes "AccountToolbar", "AccountTip" and "AccountLoading" (./run --scene NAME)
-- build the root themselves and show it with canned state.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local AgencyPlatform = reflection.findtype("Framework.Launcher.Login.AgencyPlatform")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local SdkLoginMessage = reflection.findtype("Framework.Game.Account.SdkLoginMessage")
local SdkAccountModel = reflection.findtype("Framework.Game.Account.SdkAccountModel")
local SdkProxyModule = reflection.findtype("Framework.Game.Account.SdkProxyModule")
local SdkBaseController = reflection.findtype("Framework.Game.Account.SdkBaseController")
local SdkLoadingTipController = reflection.findtype("Framework.Game.Account.SdkLoadingTipController")
local AccountDto = reflection.findtype("Framework.Game.Account.SdkAccountDto.AccountDto")

local M = {}
local scene = os.getenv("SAMPLE_SCENE")
local shown, frames = false, 0

local function buildRoot()
  SdkLoginMessage.Instance:C2SdkInitRoot(LayerManager.Root.UIModuleRoot)
  print("account: root built, layer " .. SdkLoginMessage.Instance:GetLayer())
end

local function cannedAccount()
  local dto = AccountDto.New()
  dto.type = 3
  dto._uid = "u20001"
  dto._name = "游客20001"
  SdkAccountModel.Instance.loginAccount = dto
end

function M.start()
  if scene == "AccountToolbar" or scene == "AccountTip" or scene == "AccountLoading" then
    buildRoot()
    cannedAccount()
    -- The map streams its tiles as they load, so the scenes leave it out: what they show is the same in every run.
    for _, name in ipairs({ "Map2D_1001", "MapCamera" }) do
      local go = GameObject.Find(name)
      if go then go:SetActive(false) end
    end
    if scene == "AccountTip" then SdkProxyModule.ShowTips("快捷登录账号不允许充值，请先绑定手机成为正式账号") end
    if scene == "AccountLoading" then SdkLoadingTipController.Show("登录中", true, true, 0) end
    shown = true
  elseif AgencyPlatform.IsOskaChannel() then
    local device = SdkLoginMessage.Instance:GetUUID()
    SdkAccountModel.Instance:DoLogin("", device, 3, true)
    print("account: device login sent")
  end
end

function M.update()
  if not shown then return end
  frames = frames + 1
  -- The toolbar scene shows the bar expanded at once (its animation runs on the real clock, and so does the map
  -- behind it: a frame of the animation would differ from run to run).
  if frames == 2 and scene == "AccountToolbar" then
    local bar = SdkBaseController.Instance._barController
    bar.transform.localPosition = bar.expendBarPos
    bar.View.BarGo.transform.localScale = { x = 1, y = 1, z = 1 }
    bar._isExpand = true
  end
  if frames == 2 then GameObject.New("AccountSceneReady") end
end

return M
