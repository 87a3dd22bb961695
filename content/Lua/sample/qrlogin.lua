-- The Windows build's QR-code login: Q asks the single sign-on server for a QR-code session and shows its id and its
-- QR code, which a phone would scan (the local server's control paths stand in for the phone; README says how). The
-- session's state is asked once a second until the phone confirmed it, it expired, or the window was closed.
local GameSetting = reflection.findtype("Framework.Launcher.Settings.GameSetting")
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local ServiceProviderManager = reflection.findtype("Framework.Game.Login.Requests.ServiceProviderManager")
local util = require "sample.util"

local KEY_Q = 113
local POLL_EVERY = 60 -- frames
local Left = 3
local WAITING, SCANNED, EXPIRED = 1, 2, 3

local M = {}
local sid, state, asking, lastPoll = nil, nil, false, 0

-- The session's QR code beside the message window; read back once, as a phone would read it.
local function showCode()
  local read = util.showQRCode("QRLoginCode", sid)
  if read ~= nil then print("qr: " .. (read and "the code reads back as the session id" or "the code does not read back")) end
end

local function show(text)
  print("qr: " .. text)
  showCode()
  ProxyWindowModule.OpenMessageWindow("会话 SID: " .. sid .. "\n" .. text, "扫码登录 QR login", function() sid = nil; showCode() end, Left)
end

local function poll()
  asking = true
  ServiceProviderManager.RequestQRCodeLoginState(sid, function(answer)
    asking = false
    if not sid then return end
    local code = answer and answer.code
    if code == state then return end
    state = code
    if code == WAITING then show("等待扫码 Waiting for a phone to scan")
    elseif code == SCANNED then show("已扫码，等待确认 Scanned, waiting to confirm")
    elseif code == EXPIRED then show("二维码已过期 The code expired") sid = nil
    elseif code == 0 then
      local account = answer.loginAccount
      show("已确认登录 The phone confirmed" .. (account and (" · " .. tostring(account.uid)) or ""))
      sid = nil
    else show("查询失败 The server did not answer") sid = nil end
  end)
end

local function start()
  print("qr: asking for a QR-code session")
  ServiceProviderManager.RequestQRCodeSid(function(answer)
    if not answer or answer.code ~= 0 or not answer.msg then print("qr: the server gave no session") return end
    sid, state, lastPoll = answer.msg, nil, 0
    poll()
  end)
end

-- Only the Windows build logs in by QR code (a run without packaged settings is none).
local desktop
function M.update(frame)
  if desktop == nil then
    local ok, win = pcall(function() return GameSetting.IsOriginWinPlatform end)
    desktop = ok and win
  end
  if not desktop then return end
  if util.keyDown(KEY_Q) and not sid then start() end
  if sid and not asking and frame - lastPoll >= POLL_EVERY then
    lastPoll = frame
    poll()
  end
end

return M
