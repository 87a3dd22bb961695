-- The built-in web view: W (or the frame SAMPLE_WEB_FRAME) opens the local web server's notice board
-- (SAMPLE_WEB_PAGE, which ./run sets) in the web module, over the placeholder of its screen; its links lead on, and
-- its buttons go back, forward, reload and close. On the publisher channel K starts the QQ login: the QQ open
-- platform's authorization page (the local stand-in) in the web view, which ends at the account server.
local AgencyPlatform = reflection.findtype("Framework.Launcher.Login.AgencyPlatform")
local ProxyBuiltInWebModule = reflection.findtype("Framework.Game.Login.ProxyBuiltInWebModule")
local SdkAccountModel = reflection.findtype("Framework.Game.Account.SdkAccountModel")
local util = require "sample.util"

local KEY_W, KEY_K = 119, 107

local M = {}
local page = os.getenv("SAMPLE_WEB_PAGE")
local openAt = tonumber(os.getenv("SAMPLE_WEB_FRAME") or "")

local function open()
  if not page or page == "" then print("webview: no page to open (SAMPLE_WEB_PAGE is not set)") return end
  print("webview: opening " .. page:gsub("[?#].*$", ""))
  ProxyBuiltInWebModule.Open(page)
end

function M.update(frame)
  if frame == openAt or util.keyDown(KEY_W) then open() end
  if util.keyDown(KEY_K) and AgencyPlatform.IsOskaChannel() then
    print("webview: QQ login")
    SdkAccountModel.Instance:DoQQLogin()
  end
end

return M
