-- The sample's login road. The channel SDK manager starts (the layer manager and the exit component go onto the
-- game root) and the login module opens. On the publisher channel the login goes through the account SDK alone: its
-- screens (or the sample's device login, account.lua) log in and the login module hands that session to the scripts.
-- Elsewhere that login fails at once, so the sample gets a session of its own: from the channel plugin's login
-- message on a plugin channel, from the single sign-on server's device login on the own channel. It stores the
-- session and opens the login module again, which hands the session to the scripts as the "login" message; the
-- sample then logs in at the game server over TCP.
-- A lost connection offers the reconnection; L while playing, and on the publisher channel its log-out button, log out
-- (a relogin back to the login module: there the account SDK's saved accounts), Esc asks to exit.
-- Session ids are handed on, never printed.
local cjson = require "cjson"
local queue = require "sample.queue"

local GameObject = reflection.findtype("Engine.Core.GameObject")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local UIEventListener = reflection.findtype("Engine.UI.UIEventListener")
local AgencyPlatform = reflection.findtype("Framework.Launcher.Login.AgencyPlatform")
local ServerManager = reflection.findtype("Framework.Game.Login.ServerManager")
local LoginManager = reflection.findtype("Framework.Game.Login.LoginManager")
local ExitGameScript = reflection.findtype("Framework.Game.Login.ExitGameScript")
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local ServiceProviderManager = reflection.findtype("Framework.Game.Login.Requests.ServiceProviderManager")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local GameSetting = reflection.findtype("Framework.Launcher.Settings.GameSetting")
local util = require "sample.util"

local KEY_L = 108
local KEY_RETURN = 13
local MODE_NULL = 0
local SCENE = os.getenv("SAMPLE_SCENE")
local TOP_DIALOGUE = 550660 -- the layer above the sample's own dialogs, which share the dialogue layer's window
local PING_EVERY = 60 -- frames
-- A connect, a login or a game that hears nothing from the game server for this long (its pings unanswered) ends
-- as a time-out and goes the lost connection's road; a login waiting in the server's queue is exempt.
local SILENCE = 600 -- frames (10 s)
local TIMED_OUT = 3 -- the close status of a connect time-out

local L = {}
local sdk
local label
local pluginSession -- the session the channel plugin reported, kept to compare with the "login" message
local tcp
local state = "idle" -- idle, connecting, playing, lost, loggedout
local frames, lastPing, lastHeard = 0, 0, 0
local dismissLoginFailure = false -- the relogin's "登陆失败" is closed in the next frame

local shown = false -- the line appears once a session reached the scripts (before that, only the console says)
local logoutButton -- shown while a session is in the scripts' hands
local LOGOUT_DEPTH = 5505040 -- under the account screens, which cover it and take its taps while they are open; at the
-- top right, under the town's gold and clear of the phones' device lines at the bottom right

-- The road's state, on the console and on the line; keys shows the line's commands only.
local function show(text, keys)
  print("login: " .. text)
  if label and shown then label.text = "[b]登录[/b]  " .. text .. (keys or "") end
end

local function serverAddress()
  local address = rawget(_G, "GAME_SERVER") or os.getenv("GAME_SERVER")
  if not address then return nil end
  local host, port = address:match("^(.-):(%d+)$")
  return host, tonumber(port)
end

local function closeTcp()
  if tcp then tcp:Close() end
  tcp = nil
end

local function lost(code, why)
  if state ~= "playing" and state ~= "connecting" then return end
  closeTcp()
  queue.lost()
  state = "lost"
  LoginManager.CloseState = code
  -- A reconnection that ends here has failed: the next loss counts as the next attempt (the first ones reconnect
  -- at once, the next ones ask with "重连").
  ExitGameScript.reConnecting = false
  show(why or string.format("与游戏服务器的连接断开了 (%d)", code))
  ExitGameScript.Instance:OpenReloginTip()
end

-- The game server's login of the sample's protocol: {"cmd":"login","sessionId":...} answered with a token.
local function connect()
  local host, port = serverAddress()
  local sid = ServerManager.Instance.sid
  if not host or not sid then show("没有游戏服务器可连") return end
  closeTcp()
  state = "connecting"
  lastHeard = frames
  tcp = TcpClient.New()
  tcp:SetCallback(function(code, data)
    if code == TcpEvent.ConnnectSuccess then
      lastHeard = frames
      tcp:Send(cjson.encode({ cmd = "login", sessionId = ServerManager.Instance.sid }))
    elseif code == TcpEvent.ReceiveMessage then
      lastHeard = frames
      local ok, m = pcall(cjson.decode, data)
      if ok and type(m) == "table" and m.cmd == "queue" then
        queue.answer(m, function() if tcp then tcp:Send(cjson.encode({ cmd = "enter" })) end end)
        return
      end
      if not ok or type(m) ~= "table" or m.cmd ~= "login" then return end
      -- One login, one answer: a second answer, or one after the login ended, is left out.
      if state ~= "connecting" then print("login: a login answer while " .. state .. ", left out") return end
      local manager = LoginManager.Instance
      if m.code == 0 and type(m.token) == "string" and m.token ~= "" then
        manager.Token = m.token
        manager:HandleOnVEConnected()
        state, lastPing = "playing", frames
        -- The back key asks to exit on a phone build; the Windows build (the desktop run) has none.
        show("游戏服务器验证了会话 (the game server verified the session)", " · L 注销" .. (GameSetting.IsOriginWinPlatform and "" or " · Esc 退出"))
      else
        state = "idle"
        closeTcp()
        local refused = type(m.code) == "number" and m.code ~= 0 and type(m.msg) == "string"
        if not refused then print("login: the game server's login answer is out of shape") end
        manager:OnRequestTokenCallback(nil, refused and m.msg or "游戏服务器的应答无法识别 (the answer was not understood)")
      end
    elseif code == TcpEvent.ConnnectFail or code == TcpEvent.Disconnect or code == TcpEvent.Exception
        or code == TcpEvent.ReceiveFail or code == TcpEvent.SendFail then
      lost(code)
    end
  end)
  local err = tcp:Connect(host, port)
  if err then lost(TcpEvent.ConnnectFail) end
end

-- With a session stored, the login module opens again and hands it to the scripts. The sample's own screens are up
-- in mode GAME already (the module manager's demo), so it opens outside their return stack, as before any game screen.
local function reopenLoginModule()
  local layers = LayerManager.Instance
  local mode = layers.CurUIMode
  layers:SwitchLayerMode(MODE_NULL, false)
  sdk:DoLogin()
  layers:SwitchLayerMode(mode, false)
end

local getSession

-- A failed single sign-on (server down, an error status, an answer that is not JSON, a time-out: all arrive as no
-- answer; or the server's own refusal) is shown in the window, over every screen, with a button that tries again.
local SSO_FAILED = "单点登录失败，没有拿到会话"
local function ssoFailed(answer)
  local why = answer and ("服务器拒绝了登录: " .. tostring(answer.msg or answer.code)) or "无法连接单点登录服务器，或它的回答无法读取"
  show(SSO_FAILED .. " (" .. why .. ")")
  if SCENE then return end -- a scene (./run --scene) shows canned screens and has no server: the console says it
  ProxyWindowModule.OpenMessageWindow(SSO_FAILED .. "\n" .. why, "登录", function() getSession() end, 3, "重试", TOP_DIALOGUE, false)
end

-- A session of the sample's own: the plugin's on a plugin channel, the single sign-on server's on the own channel.
getSession = function()
  if AgencyPlatform.IsOwnChannel() then
    show("正在以本机身份登录 (device login)")
    ServiceProviderManager.RequestSdkAccountLogin(PlatformAPI.GetDeviceUID(), 7, 3, 100, function(answer)
      if not answer or answer.code ~= 0 or not answer.data then ssoFailed(answer) return end
      ProxyWindowModule.Close()
      ServerManager.Instance.sid = answer.data.sid
      reopenLoginModule()
    end)
  else
    show("正在通过渠道登录 (channel login)")
    SPSDK.Login()
  end
end

local function openLoginModule()
  state = "idle"
  -- The publisher channel's start-up opened the login module, which asked the account SDK to log in.
  if AgencyPlatform.IsOskaChannel() then show("正在通过账号登录 (account login)") return end
  sdk:DoLogin() -- no session yet: the login fails at once ("登陆失败") off the publisher channel
  ProxyWindowModule.Close() -- the sample logs in itself: that failure is not the player's to answer
  getSession()
end

-- The channel SDK manager's log-out: back to the login module, which on the publisher channel opens the account
-- SDK's saved accounts; the own channel has nobody to ask, a plugin channel asks its plugin.
local function logOut()
  show("正在注销 (logging out)")
  sdk:DoLogout()
  if AgencyPlatform.IsOwnChannel() then sdk:CallbackLogout(true)
  elseif not AgencyPlatform.IsOskaChannel() then SPSDK.Logout() end
end

local function showLogoutButton(on)
  if on and not logoutButton then
    local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
    logoutButton = parent and ResourceManager.SpawnUIGo("UI/LogoutButton.prefab", parent)
    if not logoutButton then print("login: the log-out button did not load") return end
    logoutButton:GetComponent(UIPanel).depth = LOGOUT_DEPTH
    UIEventListener.Get(logoutButton.transform:Find("Button").gameObject).onClick = function()
      print("login: the log-out button was pressed")
      logOut()
    end
  end
  if logoutButton then logoutButton:SetActive(on) end
end

function L.start()
  sdk = SPSdkManager.Instance
  sdk:DoInit()
  SPSDK.Init()

  -- The road's state, a line at the bottom over every layer.
  local go = GameObject.New("LoginStatus")
  local parent = LayerManager.Root and LayerManager.Root.UIModuleRoot
  if parent then go.transform:SetParent(parent.transform, false) end
  go.transform.localPosition = { x = 0, y = -289, z = 0 }
  go:AddComponent(UIPanel).depth = 100000000
  label = go:AddComponent(UILabel)
  label.width = 900
  label.fontSize = 16

  openLoginModule()
end

-- Whether a session has reached the scripts (a "login" message came) in this run.
function L.hasSession() return shown end

-- Script messages, decoded: the plugin's answers and the framework's own.
function L.message(m)
  if type(m) ~= "table" then return end
  if m.type == "loginSuccess" and type(m.data) == "table" then
    -- Only a plugin channel logs in through the plugin; the own and the publisher channel ignore its message.
    if AgencyPlatform.IsOwnChannel() or AgencyPlatform.IsOskaChannel() then return end
    pluginSession = m.data.sid
    ProxyWindowModule.Close() -- the failure dialog of the first try
    ServerManager.Instance.isGuest = m.data.isGuest == true
    ServerManager.Instance.sid = pluginSession
    reopenLoginModule()
  elseif m.type == "login" and type(m.data) == "table" then
    shown = true
    if pluginSession then
      show("会话已交给脚本 (the session reached the scripts), the plugin's: " .. tostring(m.data.sessionId == pluginSession))
    else
      show("会话已交给脚本 (the session reached the scripts)")
    end
    -- The publisher road logs out by its button (L needs the game server, which that road may not have).
    if AgencyPlatform.IsOskaChannel() then showLogoutButton(true) end
    if queue.held() then show("已离开排队，回到登录 (left the queue) · Enter 重新排队") else connect() end
  elseif m.type == "logoutResult" then
    sdk:CallbackLogout(type(m.data) == "table" and m.data.result == true)
  elseif m.type == "noExiter" then
    sdk:CallbackNoExiterProvide()
  elseif m.type == "logout" then
    -- The framework dropped the game state for a relogin: the game connection goes too, then a new session.
    closeTcp()
    showLogoutButton(false)
    queue.relogin()
    state = "loggedout"
    pluginSession = nil
    show("已注销，回到登录 (logged out)")
    local sid = ServerManager.Instance.sid
    -- On the publisher channel the reopened login module asks the account SDK again. Elsewhere its login fails at
    -- once ("登陆失败") while the sample gets the session itself: that failure is not the player's, and goes.
    if (sid == nil or sid == "") and not AgencyPlatform.IsOskaChannel() then
      getSession()
      dismissLoginFailure = true
    end
  end
end

function L.update(dt)
  frames = frames + 1
  -- The relogin's login module opened its failure in the frame of the log-out; a quick session closed it already.
  if dismissLoginFailure then
    dismissLoginFailure = false
    if state == "loggedout" and ProxyWindowModule.IsOpen() then ProxyWindowModule.Close() end
  end
  if state == "playing" and util.keyDown(KEY_L) then logOut() end
  if queue.held() and state == "loggedout" and util.keyDown(KEY_RETURN) then
    queue.release()
    show("重新排队 (queueing again)")
    connect()
  end
  if state == "playing" and tcp and frames - lastPing >= PING_EVERY then
    lastPing = frames
    tcp:Send(cjson.encode({ cmd = "ping", frame = frames }))
  end
  if (state == "playing" or state == "connecting") and tcp and not queue.waiting() and frames - lastHeard > SILENCE then
    print(string.format("login: the game server sent nothing for %d frames (%s)", frames - lastHeard, state))
    lost(TIMED_OUT, "游戏服务器没有应答 (the game server did not answer)")
  end
  -- After a loss: reconnect once the reconnection dialog (if one opened) was answered with "重连".
  if state == "lost" and ExitGameScript.WaitForReConnect and not ProxyWindowModule.IsOpen() then
    ExitGameScript.Instance:CheckReConnect()
    show("正在重连 (reconnecting)")
    connect()
  end
end

return L
