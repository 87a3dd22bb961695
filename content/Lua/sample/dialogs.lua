-- The sample's dialogs: after the quest board has closed, a confirmation with a 10-second count-down on its
-- cancel button over the module screen; its answer is printed.
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")

local M = {}
local OpenAtFrame = 150
local Left = 3

function M.update(frame)
  if frame ~= OpenAtFrame then return end
  ProxyWindowModule.OpenConfirmWindow("商队已经出发，是否花费 50 金币雇佣护卫同行？", "雇佣护卫",
    function() print("dialog: hired the escort") end,
    function() print("dialog: went without an escort") end,
    Left, "雇佣", "不必了", 10)
  print("dialog: opened " .. ProxyWindowModule.NAME_WindowPrefab .. " with a 10 s count-down, open " .. tostring(ProxyWindowModule.IsOpen()))
end

return M
