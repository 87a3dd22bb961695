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
local shown, frames, expanded = false, 0, false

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
  -- The toolbar scene expands the bar (a move, then the bar opens: 1 s in all) and marks its 100th frame once the
  -- bar is open, so that the frame shown is the same in every run.
  if frames == 2 and scene == "AccountToolbar" then
    SdkBaseController.Instance:ExpandToolBar(function() expanded = true end)
  elseif frames == 2 and scene ~= "AccountToolbar" then
    GameObject.New("AccountSceneReady")
  elseif frames >= 100 and expanded then
    expanded = false
    GameObject.New("AccountSceneReady")
  end
end

return M
