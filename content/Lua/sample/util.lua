-- Small helpers the sample's scripts share.
local Input = reflection.findtype("Engine.Core.Input")
local UICamera = reflection.findtype("Engine.UI.UICamera")

local M = {}

-- The depth of the sample's corner panels (the shop card, the phones' device panel): above the town's main screens
-- (from 5505011 up), under the account screens (5505050 up) and the dialogs, whose masks cover them while open.
M.SAMPLE_PANEL_DEPTH = 5505045

-- Whether a key of the sample's own commands went down this frame; not while an input field has the typing focus,
-- whose keys are text (a chat line with an "l" in it logs nobody out).
function M.keyDown(code)
  return not UICamera.inputHasFocus and Input.GetKeyDown(code)
end

-- The object at a path under a root (or its component of a kind); an error names the path and what was looked in.
function M.find(root, path, kind, what)
  local t = root.transform:Find(path)
  if not t then error((what or root.name) .. " has no " .. path) end
  return kind and t.gameObject:GetComponent(kind) or t.gameObject
end

return M
