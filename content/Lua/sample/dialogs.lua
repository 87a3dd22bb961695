-- The sample's dialogs: the request overlay while a (pretend) server request runs from frame 130 to 145, then,
-- after the quest board has closed, a confirmation with a 10-second count-down on its cancel button over the module
-- screen; its answer is printed.
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local RequestLoadingTip = reflection.findtype("Framework.Game.UI.Dialogs.RequestLoadingTip")

local M = {}
local Left = 3

-- After the game root and its layer manager exist.
function M.start()
  RequestLoadingTip.Setup()
end

function M.update(frame)
  if frame == 130 then
    RequestLoadingTip.Show("sample", true, true)
  elseif frame == 145 then
    RequestLoadingTip.Stop("sample")
  elseif frame == 150 then
    ProxyWindowModule.OpenConfirmWindow("商队已经出发，是否花费 50 金币雇佣护卫同行？", "雇佣护卫",
      function() print("dialog: hired the escort") end,
      function() print("dialog: went without an escort") end,
      Left, "雇佣", "不必了", 10)
    print("dialog: opened " .. ProxyWindowModule.NAME_WindowPrefab .. " with a 10 s count-down, open " .. tostring(ProxyWindowModule.IsOpen()))
  end
end

return M
