-- The publisher's account SDK in the sample. On the publisher channel the channel SDK manager's start-up builds the
-- account root and opens the account login: the player logs in on its screens by clicks and typing (SAMPLE_ACCOUNT_LOGIN
-- =device logs a device account in at once instead, for runs that nobody plays). The scenes (./run --scene NAME) show
-- the root with canned state: "AccountToolbar", "AccountTip" and "AccountLoading" over a logged-in device account,
-- and the screens "AccountEntry" (the login choice: on the publisher channel the one its start-up opened),
-- "AccountPhoneLogin", "AccountRegister", "AccountRegisterConfirm" and "AccountChangePassword" (the password change
-- of a logged-in phone account, which the user centre will open).
local GameObject = reflection.findtype("Engine.Core.GameObject")
local AgencyPlatform = reflection.findtype("Framework.Launcher.Login.AgencyPlatform")
local GameObjectExt = reflection.findtype("Framework.Launcher.UI.GameObjectExt")
local CSTimer = reflection.findtype("Framework.Launcher.Timing.CSTimer")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local SdkLoginMessage = reflection.findtype("Framework.Game.Account.SdkLoginMessage")
local SdkAccountModel = reflection.findtype("Framework.Game.Account.SdkAccountModel")
local SdkProxyModule = reflection.findtype("Framework.Game.Account.SdkProxyModule")
local SdkModuleMgr = reflection.findtype("Framework.Game.Account.SdkModuleMgr")
local SdkBaseController = reflection.findtype("Framework.Game.Account.SdkBaseController")
local SdkLoadingTipController = reflection.findtype("Framework.Game.Account.SdkLoadingTipController")
local AccountDto = reflection.findtype("Framework.Game.Account.SdkAccountDto.AccountDto")
local LoginSessionDto = reflection.findtype("Framework.Game.Account.SdkAccountDto.LoginSessionDto")
local LoginResponseDto = reflection.findtype("Framework.Game.Account.SdkAccountDto.LoginResponseDto")
local SdkPlatformLoginController = reflection.findtype("Framework.Game.Account.Screens.SdkPlatformLoginController")
local SdkPlatformRegisterController = reflection.findtype("Framework.Game.Account.Screens.SdkPlatformRegisterController")
local SdkRegisterConfirmController = reflection.findtype("Framework.Game.Account.Screens.SdkRegisterConfirmController")

local M = {}
local scene = os.getenv("SAMPLE_SCENE")
local shown, frames = false, 0
local PREFIX = "UI/SdkAcccountPrefabs/"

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

-- An account of a type logged in with the session record of a login, whose fields the table gives; gives the account.
function M.signIn(type, fields)
  local session = LoginSessionDto.New()
  for name, value in pairs(fields) do session[name] = value end
  local reply = LoginResponseDto.New()
  reply.item = session
  local dto = AccountDto.New(reply)
  dto.type = type
  SdkAccountModel.Instance.loginAccount = dto
  return dto
end

-- A phone account logged in with the session record of a login (the password change reads its account name).
local function cannedPhoneAccount()
  M.signIn(1, { uid = "u20002", accountName = "13800138000" })
end

-- A screen of the account stack opened on its own (the bottom screen shows at once, without sliding in).
local function openScreen(name, controller)
  local go = SdkModuleMgr.Instance:OpenModule(PREFIX .. name .. ".prefab")
  return GameObjectExt.GetMissingComponent(go, controller)
end

local screenScenes = { AccountEntry = true, AccountPhoneLogin = true, AccountRegister = true, AccountRegisterConfirm = true,
  AccountChangePassword = true }
local toolbarScenes = { AccountToolbar = true, AccountTip = true, AccountLoading = true }

local function openScene()
  if not (AgencyPlatform.IsOskaChannel() and SdkBaseController.Instance) then buildRoot() end
  if scene == "AccountEntry" then
    -- The publisher channel's start-up opened the login already; elsewhere the same call opens it here.
    if not SdkProxyModule.HasModuleShow() then SdkProxyModule.OpenLogin() end
  elseif scene == "AccountPhoneLogin" then
    SdkProxyModule.ClearModule()
    local login = openScreen("SdkPlatformLoginView", SdkPlatformLoginController)
    login.View.AccoutInput.value = "13800138000"
    login.View.PasswordInput.value = "secret"
  elseif scene == "AccountRegister" then
    SdkProxyModule.ClearModule()
    openScreen("SdkPlatformRegisterView", SdkPlatformRegisterController)
  elseif scene == "AccountChangePassword" then
    SdkProxyModule.ClearModule()
    cannedPhoneAccount()
    SdkProxyModule.OpenModifyPassword()
  elseif scene == "AccountRegisterConfirm" then
    SdkProxyModule.ClearModule()
    local confirm = openScreen("SdkRegisterConfirmView", SdkRegisterConfirmController)
    confirm:InitData("13800138000")
    -- The count-down runs on the real clock: held at its start, every run shows "100秒".
    CSTimer.Instance:PauseCd(confirm.CodeLimitName)
  else
    cannedAccount()
    if scene == "AccountTip" then SdkProxyModule.ShowTips("快捷登录账号不允许充值，请先绑定手机成为正式账号") end
    if scene == "AccountLoading" then SdkLoadingTipController.Show("登录中", true, true, 0) end
  end
end

function M.start()
  if screenScenes[scene] or toolbarScenes[scene] then
    openScene()
    -- The map streams its tiles as they load, so the scenes leave it out: what they show is the same in every run.
    for _, name in ipairs({ "Map2D_1001", "MapCamera" }) do
      local go = GameObject.Find(name)
      if go then go:SetActive(false) end
    end
    shown = true
  elseif AgencyPlatform.IsOskaChannel() and os.getenv("SAMPLE_ACCOUNT_LOGIN") == "device" then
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
