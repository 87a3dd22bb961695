-- The device features on a phone: a photo picked twice (shrunk to 800 × 800, then cropped to the whole picture and
-- limited to 2048 pixels), a screenshot of a camera that shows layer 8, a QR code encoded and read back, and the
-- cropped photo uploaded to the cloud storage and fetched back. A corner panel shows the code, the photo and the
-- screenshot with a line of what happened. On the desktop the picker answers NotSupported at once.
local GameObject = reflection.findtype("Engine.Core.GameObject")
local Application = reflection.findtype("Engine.Core.Application")
local Screen = reflection.findtype("Engine.Core.Screen")
local Camera = reflection.findtype("Engine.Rendering.Camera")
local Texture2D = reflection.findtype("Engine.Rendering.Texture2D")
local SpriteRenderer = reflection.findtype("Engine.Rendering.SpriteRenderer")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local UITexture = reflection.findtype("Engine.UI.UITexture")
local ShotHelperType = reflection.findtype("Framework.Game.Platform.ShotHelper")

local M = {}
local CAPTURE_LAYER = 8
local NAMES = { [0] = "Cancel", "ILLEGAL", "CROP_SUCC", "COMPRESS_SUCC", "NotSupported" }
local panel, line
local lines = {}
local started, shotAt

local function say(text)
  print("devices: " .. text)
  lines[#lines + 1] = text
  if #lines > 6 then table.remove(lines, 1) end
  if line then line.text = table.concat(lines, "\n") end
end

local function readFile(path)
  local f = io.open(path, "rb")
  if not f then return nil end
  local bytes = f:read("*a")
  f:close()
  return bytes
end

-- A picture of the panel at a place of its own, shown at most 80 pixels high.
local function show(name, texture, x)
  local go = GameObject.New(name)
  go.transform:SetParent(panel.transform, false)
  go.transform.localPosition = { x = x, y = 0, z = 0 }
  local widget = go:AddComponent(UITexture)
  widget.mainTexture = texture
  local h = math.min(80, texture.height)
  widget.height = h
  widget.width = math.floor(texture.width * h / texture.height)
  return widget
end

local function makePanel()
  local go = GameObject.New("DevicesPanel")
  go.transform.position = { x = -190, y = -215, z = 0 } -- the strip below the town's menu and houses, right of the thumb stick
  panel = go:AddComponent(UIPanel)
  -- Above the town's screens, under the account screens (and their masks) and the dialogs, which cover it while open.
  panel.depth = require("sample.util").SAMPLE_PANEL_DEPTH
  local text = GameObject.New("DevicesLine")
  text.transform:SetParent(go.transform, false)
  -- The lines hang from the pictures' top edge and grow down, clear of the chat box above them.
  text.transform.localPosition = { x = 490, y = 38, z = 0 }
  line = text:AddComponent(UILabel)
  line.pivot = 1 -- the top's middle
  line.width = 340
  line.fontSize = 14
end

-- Uploads the file and fetches it back: the two callbacks end the round trip.
local function roundTrip(path)
  local original = readFile(path)
  if not original then say("upload: nothing to upload") return end
  QiniuCloud.SetUploadCallback(function(key, ok)
    say(string.format("upload: %s %s", key, ok and "stored" or "refused"))
    if ok then QiniuCloud.DownloadFile(key) end
  end)
  QiniuCloud.SetDownloadCallback(function(key, response)
    local back = response and response.bytes
    say(string.format("download: %s %s", key, back == original and ("the same " .. #back .. " bytes") or "failed"))
  end)
  QiniuCloud.UploadFile(path, "sample/photo.jpg", "image/jpeg")
end

local function loaded(path)
  local bytes = readFile(path)
  local texture = Texture2D.New(2, 2, nil)
  if bytes and texture:LoadImage(bytes, 64 * 1024 * 1024) then return texture end
end

local function pick()
  local reader = PhotoReaderManager.Instance
  local root = ResourceManager.GetPersistentDataPath()
  local compressed, cropped = root .. "/photo_compress.jpg", root .. "/photo_crop.jpg"
  os.remove(compressed)
  os.remove(cropped)
  reader:ReadAndCompressPhoto("file://" .. compressed, 800, 800, function(result)
    local t = loaded(compressed)
    say(string.format("photo: compress %s, %s", NAMES[result], t and (t.width .. " x " .. t.height) or "no file"))
    if not Application.isMobilePlatform then return end
    reader:ReadAndCropPhoto("file://" .. cropped, 4000, 3000, function(result2)
      local c = loaded(cropped)
      say(string.format("photo: crop %s, %s", NAMES[result2], c and (c.width .. " x " .. c.height) or "no file"))
      if c then show("Photo", c, 120) end
      roundTrip(cropped)
    end)
  end)
end

local function qr()
  local text = "旅人的行囊 device check 你好"
  local code = ZiradidQRCodeUtil.Encode(text, 256)
  local result = ZiradidQRCodeUtil.Decode(code)
  say("qr: " .. ((result and result.Text == text) and "the code reads back as its text" or "the code does not read back"))
  show("QRCode", code, 0)
  return code
end

-- A camera that shows only what lies on layer 8: the QR code on a sprite in front of it.
local function screenshot(code)
  local cam = GameObject.New("ShotCamera")
  cam.transform.position = { x = 1000, y = 0, z = -10 }
  local camera = cam:AddComponent(Camera)
  camera.enabled = false -- it draws only when captured, not on the screen
  local subject = GameObject.New("ShotSubject")
  subject.layer = CAPTURE_LAYER
  subject.transform.position = { x = 1000, y = 0, z = 0 }
  subject:AddComponent(SpriteRenderer).sprite = code
  local helper = cam:AddComponent(ShotHelperType)
  helper:Capture(camera, function(texture)
    say(string.format("screenshot: %d x %d of a %d x %d screen", texture.width, texture.height, Screen.width, Screen.height))
    show("Screenshot", texture, 260)
  end)
end

function M.update(frame)
  if not started then
    started = true
    if not Application.isMobilePlatform then
      PhotoReaderManager.Instance:ReadAndCropPhoto("file:///tmp/never.jpg", 200, 200, function(result)
        print("devices: photo picker " .. NAMES[result])
      end)
      return
    end
    makePanel()
    local code = qr()
    pick()
    shotAt = frame + 30
    M.code = code
  end
  if shotAt and frame >= shotAt then
    shotAt = nil
    screenshot(M.code)
  end
end

return M
