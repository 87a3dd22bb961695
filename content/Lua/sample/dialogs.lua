-- The sample's dialogs and screen fitting. On a notched phone the town (clipped) and its reward dialog are fitted
-- into the safe area once they show again (frame 121, after the quest board closed), and so is the confirmation
-- below with its mask; a turn of the phone to the other landscape side fits them again to the new side. The request
-- overlay shows while a (pretend) server request runs from frame 130 to 145; at frame 150 (or once the login queue's
-- dialog is gone) a confirmation with a 10-second count-down on its cancel button and a "do not remind again" toggle
-- opens over the module screens, and its answer is printed.
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local RequestLoadingTip = reflection.findtype("Framework.Game.UI.Dialogs.RequestLoadingTip")
local ScreenResizeManager = reflection.findtype("Framework.Game.UI.ScreenResizeManager")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local dialogscenes = require "sample.dialogscenes"
local queue = require "sample.queue"
local town = require "sample.town"

local M = {}
local Left = 3
local ESCORT_GOLD = 50

-- The modules fitted so far, with their clipping: a turn of the phone fits them again to the new side.
local fitted = {}
local escortAsked = false -- the confirmation below opened (or a dialog scene took its place)

-- Fits a module into the safe area of a notched phone (nothing happens on other phones).
local function fit(name, clip)
  fitted[name] = clip
  ScreenResizeManager.Instance:ResizePanel(UIModuleManager.Instance:GetModuleByName(name), clip)
end

-- After a turn: the safe area moved to the other side, so every fitted module that is still there moves with it.
local function refit()
  local n = 0
  for name, clip in pairs(fitted) do
    local go = UIModuleManager.Instance:GetModuleByName(name)
    if go then
      ScreenResizeManager.Instance:ResizePanel(go, clip)
      n = n + 1
    end
  end
  return n
end

-- After the game root and its layer manager exist.
function M.start()
  RequestLoadingTip.Setup()
  local screen = ScreenResizeManager.Instance
  if screen:IsNeedResize() then
    local r = screen:GetRect()
    print(string.format("screen: %s, safe area %.0f x %.0f at x %.1f", ScreenResizeManager.GetDeviceModel(), r.Width, r.Height, r.X))
    screen:SetOnOrientationChangedCallback(function()
      print(string.format("screen: turned to landscape %s, safe area at x %.1f; %d screens fitted again",
        screen:IsOrientationRight() and "right" or "left", screen:GetRect().X, refit()))
    end)
  end
end

function M.update(frame)
  if frame == 121 then
    fit("ModuleA", true)
    fit("ModuleS1", false)
  elseif frame == 130 then
    RequestLoadingTip.Show("sample", true, true)
  elseif frame == 145 then
    RequestLoadingTip.Stop("sample")
  elseif frame == 150 and dialogscenes.open(os.getenv("SAMPLE_SCENE")) then
    escortAsked = true
    return
  end
  -- The confirmation shares its window with the login queue's dialog: while the player waits in the queue (or at
  -- the turn's enter prompt) it waits too, so it never covers the prompt.
  if frame >= 150 and not escortAsked and not queue.waiting() then
    escortAsked = true
    ProxyWindowModule.OpenConfirmWindow("商队已经出发，是否花费 " .. ESCORT_GOLD .. " 金币雇佣护卫同行？", "雇佣护卫",
      function()
        -- The escort costs what the question says; without the gold the caravan goes alone.
        if town.addGold(-ESCORT_GOLD, "the escort") then print("dialog: hired the escort")
        else ProxyWindowModule.OpenSimpleMessageWindow("金币不足，无法雇佣护卫 Not enough gold", nil, Left) end
      end,
      function() print("dialog: went without an escort") end,
      Left, "雇佣", "不必了", 10, true, false, nil, true, true,
      function(noMore) print("dialog: remind next time " .. tostring(not noMore)) end)
    fit(ProxyWindowModule.NAME_WindowPrefab, false)
    print("dialog: opened " .. ProxyWindowModule.NAME_WindowPrefab .. " with a 10 s count-down, open " .. tostring(ProxyWindowModule.IsOpen()))
  end
end

return M
