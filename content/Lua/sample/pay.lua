-- The sample's shop: a buy button that asks the local pay server for an order id (with the request lock on), then
-- pays it through the payment manager. The channel plugin answers the pay with a message, which becomes the channel
-- SDK manager's pay report; the manager then shows its tip through main.tip. The button stays locked until the pay
-- has ended, since a second charge would replace the one that waits. The payment manager takes the loading tip down
-- with every pay result, also the at-once "not paid" of a pay that cannot go on (the publisher's account refused
-- it, no channel plugin to take it): the tip coming down is the end of the pay.
local cjson = require "cjson"

local GameObjectExt = reflection.findtype("Framework.Launcher.UI.GameObjectExt")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIButton = reflection.findtype("Engine.UI.UIButton")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local UIEventListener = reflection.findtype("Engine.UI.UIEventListener")
local ServiceProviderManager = reflection.findtype("Framework.Game.Login.Requests.ServiceProviderManager")
local GameSetting = reflection.findtype("Framework.Launcher.Settings.GameSetting")
local ServerManager = reflection.findtype("Framework.Game.Login.ServerManager")
local RequestLoadingTip = reflection.findtype("Framework.Game.UI.Dialogs.RequestLoadingTip")
local PlayerPrefs = reflection.findtype("Engine.IO.PlayerPrefs")
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local util = require "sample.util"

local M = {}
local panel, button, status
local busy = false
local busySince = 0
local frameNow = 0
local NO_ANSWER_FRAMES = 900 -- a channel plugin that never answers a pay, counted from the hand-on
local paying = false -- the pay was handed on and holds the loading tip
local handedOn = false -- the pay was handed to the channel (the order request has its own deadline before that)
local SHOW_AT = 170 -- the shop opens once the town is back (the quest board closes at frame 120)
local buyAt = tonumber(os.getenv("SAMPLE_BUY_FRAME") or "")
-- SAMPLE_APPSTORE=1 plays the publisher's iOS edition on an iOS package: the channel reads "errorID" off Android, so
-- the shop sets the publisher channel itself and sells through the app store.
local appStore = os.getenv("SAMPLE_APPSTORE") == "1"
M.appStore = appStore
local ORDER_KEY = "sample.appstore.order" -- the game order of the purchase under way, for a transaction delivered again

-- A text cut to what the status line shows, at a whole UTF-8 character: the pay server's message can be any length.
local SHOWN_BYTES = 600
local function clip(text)
  if #text <= SHOWN_BYTES then return text end
  local cut = SHOWN_BYTES
  while cut > 0 and text:byte(cut + 1) >= 0x80 and text:byte(cut + 1) < 0xC0 do cut = cut - 1 end
  return text:sub(1, cut) .. "…"
end

local function say(text)
  text = clip(text)
  print("pay: " .. text)
  if status then status.text = text end
end

local function lock(on)
  busy = on
  if not on then paying, handedOn = false, false end
  busySince = frameNow
  if button then button.isEnabled = not on end
end

-- Whether the request-loading tip is up ("n/a" before the overlay exists).
local function loadingTipShown()
  local ok, shown = pcall(function() return RequestLoadingTip.Instance.IsShown end)
  return ok and tostring(shown) or "n/a"
end

-- The pay ended without a result message when the tip it held came down.
local function checkEnded()
  if paying and loadingTipShown() ~= "true" then
    say("支付未完成 Not paid")
    print(string.format("pay: the pay ended without an answer at frame %d; the button is free again", frameNow))
    lock(false)
  end
end

-- The app store's answer to a purchase: (paid, text), once per purchase.
local function purchased(ok, msg)
  print("pay: app store " .. tostring(ok) .. " " .. tostring(msg))
  say(ok and tostring(msg) or ("支付未完成 Not paid" .. (msg and (": " .. tostring(msg)) or "")))
  lock(false)
  RequestLoadingTip.Reset()
end

-- A transaction the store delivered again (after a restart) with no purchase under way: its receipt goes to the check
-- for the game order it was bought for.
local function restored(result, product)
  local order = PlayerPrefs.GetString(ORDER_KEY, "")
  print("pay: delivered again " .. tostring(product) .. (order ~= "" and (" for order " .. order) or " without an order"))
  if order ~= "" then PayManager.Instance:StartCoroutineSendReceiptToServer(result, order, false) end
end

local function setupAppStore()
  GameSetting.Channel = "oska"
  GameSetting.SubChannel = "oska"
  local pay = PayManager.Instance
  pay:SetupForOska()
  pay:Setup("gold6,6;gold30,30")
  pay:RestoreCompletedTransactions(restored)
  print("pay: app store set up, in-app purchase " .. tostring(PayManager.SupportInAppPurchase()))
end

local function open()
  if appStore then setupAppStore() end
  local root = LayerManager.Root
  local parent = root and root.UITipsRoot
  if not parent then print("pay: the game root has no tips root") return end
  panel = ResourceManager.SpawnUIGo("UI/PayPanel.prefab", parent)
  if not panel then print("pay: the shop template did not load") return end
  -- Above the town's screens, under the account screens and the dialogs: their masks take a tap on the buy button.
  panel:GetComponent(UIPanel).depth = require("sample.util").SAMPLE_PANEL_DEPTH
  local card = panel.transform:Find("Card")
  local buttonGo = card:Find("BuyButton").gameObject
  buttonGo.transform:Find("Label").gameObject:GetComponent(UILabel).text = "购买 60 元宝 ¥6"
  button = buttonGo:GetComponent(UIButton)
  status = card:Find("Status").gameObject:GetComponent(UILabel)
  UIEventListener.Get(buttonGo).onClick = function() M.buy() end
  say("点击购买 Tap to buy")
end

-- The desktop build pays by QR code: the order's code beside a dialog, scanned and paid on a phone; the player's
-- "已支付" tells the pay server that the order was paid (the confirmation the server credits), a cancel or the close
-- button leaves it unpaid. Either way the button is free again.
local function payByCode(orderId)
  local read = util.showQRCode("QRPayCode", orderId)
  print("pay: qr " .. orderId .. (read and ", the code reads back as the order" or ", the code does not read back"))
  say("请扫码支付 Scan to pay")
  local function ended(text)
    util.showQRCode("QRPayCode", nil)
    say(text)
    lock(false)
  end
  ProxyWindowModule.OpenConfirmWindow("订单 " .. orderId .. "：60 元宝 ¥6\n请用手机扫描右侧二维码支付，支付后点「已支付」。\nScan the code with a phone, pay there, then press Paid.",
    "扫码支付 QR pay",
    function()
      ServiceProviderManager.RequestQRCodeScanPaySuccess(orderId)
      print("pay: the QR payment of " .. orderId .. " was confirmed to the pay server")
      ended("已支付，请等待到账 Paid: wait for the credit")
    end,
    function() ended("支付未完成 Not paid") end,
    3, "已支付 Paid", "取消 Cancel")
end

-- Pays the order the pay server made, with the session the login road stored; a PC client pays by QR code, so the
-- desktop build sends nothing to a channel and shows the order's code instead.
local function charge(dto)
  if not dto or dto.code ~= 0 or not dto.orderId then
    -- No answer at all (the server down, a time-out, an answer that is not JSON) says so: the press can be tried again.
    say("下单失败 Order failed: " .. (dto and tostring(dto.msg) or "支付服务器没有回答 no answer from the pay server"))
    lock(false)
    return
  end
  say("订单 " .. dto.orderId .. "，支付中… Paying")
  local extra = cjson.encode({
    oskaPayCallbackURL = "https://pay.example/callback", account = "traveller", customTitle = "60 元宝",
    ad_app_id = "1001", active_id = "0", system_id = "1", role_name = "旅人",
  })
  local sid = ServerManager.Instance.sid or ""
  if GameSetting.IsOriginWinPlatform then
    PayManager.Instance:ChargeByOrderJsonDto("gold6", 1, sid, dto.orderId, "101", "10001", "6", extra)
    print("pay: the desktop build pays by QR code; nothing was sent")
    payByCode(dto.orderId)
    return
  end
  -- The loading tip blocks the screen while the channel pays; the payment manager clears it with the result.
  RequestLoadingTip.Show("RequestPay", true, true, 0)
  paying = loadingTipShown() == "true"
  handedOn, busySince = true, frameNow
  print(string.format("pay: handed on at frame %d", frameNow))
  if appStore then
    PlayerPrefs.SetString(ORDER_KEY, dto.orderId)
    PlayerPrefs.Save()
    paying = false -- the app store's answer ends the pay, not the tip
  end
  PayManager.Instance:ChargeByOrderJsonDto("gold6", 1, sid, dto.orderId, "101", "10001", "6", extra, purchased)
  checkEnded()
end

function M.buy()
  if busy or not panel then return end
  lock(true)
  say("下单中… Ordering")
  local sdk = SPSdkManager.Instance
  ServiceProviderManager.RequestOrderId(sdk:GetChannel(), "10001", "gold6", 6, "sdk", sdk:GetPackId(), GameSetting.APP_ID,
    PlatformAPI.GetDeviceId() or "", 7, "", 1, "剑客 Swordsman", charge, true)
end

-- A script message: the plugin's pay answer becomes the manager's pay report.
function M.message(msg)
  if type(msg) ~= "table" then return end
  if msg.type == "payResult" and type(msg.data) == "table" then
    local ok = msg.data.success == true
    SPSdkManager.Instance:CallbackPay(ok)
    if not ok then say("支付未完成 Not paid") end
    print("pay: loading tip shown " .. loadingTipShown())
    lock(false)
  end
end

function M.tip(text)
  if panel then say(tostring(text)) end
end

function M.update(frame)
  frameNow = frame
  checkEnded()
  if busy and handedOn and frame - busySince > NO_ANSWER_FRAMES then
    say("未收到支付结果 No answer")
    RequestLoadingTip.Reset() -- a plugin that never answers leaves the tip to the scripts
    lock(false)
  end
  if frame == SHOW_AT then open() end
  if buyAt and frame == math.max(buyAt, SHOW_AT + 1) then M.buy() end
end

return M
