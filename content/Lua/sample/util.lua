-- Small helpers the sample's scripts share.
local Input = reflection.findtype("Engine.Core.Input")
local UICamera = reflection.findtype("Engine.UI.UICamera")
local GameObject = reflection.findtype("Engine.Core.GameObject")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local UITexture = reflection.findtype("Engine.UI.UITexture")
local ZiradidQRCodeUtil = reflection.findtype("Framework.Game.Platform.ZiradidQRCodeUtil")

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

-- A QR code shown beside the message window, above its layer and below the top dialogues: made once per name,
-- hidden with text nil, drawn again when the text changes. Gives whether the code reads back as its text (as a phone
-- would read it), or nil when nothing new was drawn.
local CODE_DEPTH = 550660 * 10 - 1
local codes = {}
function M.showQRCode(name, text)
  local code = codes[name]
  if not code then
    local go = GameObject.New(name)
    go.transform.position = { x = 370, y = 50, z = 0 }
    go:AddComponent(UIPanel).depth = CODE_DEPTH
    code = { widget = go:AddComponent(UITexture) }
    code.widget.width, code.widget.height = 150, 150
    codes[name] = code
  end
  code.widget.gameObject:SetActive(text ~= nil)
  if not text or code.text == text then return nil end
  code.text = text
  code.widget.mainTexture = ZiradidQRCodeUtil.Encode(text, 256)
  local read = ZiradidQRCodeUtil.Decode(code.widget.mainTexture)
  return read ~= nil and read.Text == text
end

return M
