-- The sample game's entry chunk: the host runs it and calls the functions of the table it returns.
local cjson = require "cjson"
local pb = require "protobuf.c"
local login = require "sample.login"
local account = require "sample.account"
local payscenes = require "sample.payscenes"
local dialogs = require "sample.dialogs"

pb.loadfile("proto/sample.pb")
local pay = require "sample.pay"

local GameObject = reflection.findtype("Engine.Core.GameObject")
local UILabel = reflection.findtype("Engine.UI.UILabel")
local UIPanel = reflection.findtype("Engine.UI.UIPanel")
local AgencyPlatform = reflection.findtype("Framework.Launcher.Login.AgencyPlatform")
local GameObjectExt = reflection.findtype("Framework.Launcher.UI.GameObjectExt")
local LayerManager = reflection.findtype("Framework.Game.UI.LayerManager")
local UIGrid = reflection.findtype("Engine.UI.UIGrid")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")
local UIHelper = reflection.findtype("Framework.Game.UI.UIHelper")
local walker = require "sample.walker"
local town = require "sample.town"
local qrlogin = require "sample.qrlogin"
local chat = require "sample.chat"
local webview = require "sample.webview"
local devices = require "sample.devices"
local input = require "sample.input"
local map3d = require "sample.map3d"

local M = {}
local tcp
local recorder, recordFrom
local frames = 0
-- The frames of the game's own timeline (the quest board, the dialogs, the shop, the walks): on the publisher channel
-- the game waits behind the account login and its timeline starts with the session; elsewhere it is every frame.
local gameFrames = 0
local line

-- The sample module screen: a bag of the traveller's items, spawned under the game root's "UIRoot" and filled here.
local bag = {
  { "治疗药水 Potion", 3 }, { "铁剑 Iron sword", 1 }, { "皮甲 Leather armour", 1 }, { "魔法卷轴 Scroll", 5 },
  { "面包 Bread", 12 }, { "火把 Torch", 2 }, { "银戒指 Silver ring", 1 }, { "草药 Herbs", 20 },
}

local util = require "sample.util"
local function find(root, path, kind) return util.find(root, path, kind, "the sample module") end

local function openSampleModule()
  local parent = LayerManager.Root.UIModuleRoot
  if not parent then print("sample module: the game root has no UIRoot") return end
  local module = ResourceManager.SpawnUIGo("UI/SampleModule.prefab", parent)
  if not module then print("sample module: the template did not load") return end
  find(module, "Window/Header/Title", UILabel).text = "[b]背包 Inventory[/b]"
  find(module, "Window/Intro", UILabel).text = "旅人的行囊：拖动左侧列表浏览物品，选中的物品在右侧显示详情。"
  find(module, "Window/Detail/Name", UILabel).text = "[ffd27f]治疗药水[-] Potion"
  find(module, "Window/Detail/Desc", UILabel).text = "恢复 120 点生命值，战斗中也可使用。Restores 120 HP."
  find(module, "Window/UseButton/Label", UILabel).text = "使用 Use"
  find(module, "Window/Gold", UILabel).text = string.format("金币 Gold 1,250 · 物品 %d/40", #bag)
  local grid = find(module, "List/Grid")
  local template = find(module, "List/Grid/ItemTemplate")
  for i, item in ipairs(bag) do
    local row = GameObjectExt.AddChild(grid, template)
    row.name = string.format("Item%02d", i)
    row:SetActive(true)
    find(row, "Name", UILabel).text = item[1]
    find(row, "Count", UILabel).text = "×" .. item[2]
  end
  grid:GetComponent(UIGrid):Reposition()
  print(string.format("sample module: %s under %s with %d items", module.name, parent.name, #bag))
end

-- The sample modules in mode GAME: the town A and its reward dialog s1, then the quest board B over a mask, which
-- hides them; closing B (a click on its mask, or frame 120) returns to A and s1.
local DefaultModule, SubModule, GAME = 550501, 550540, 2
local modules

local function depths(name)
  local go = modules:GetModuleByName(name)
  if not go then return name .. " closed" end
  return string.format("%s %d..%d%s", name, go:GetComponent(UIPanel).depth, UIHelper.GetMaxDepthWithPanelAndWidget(go),
    go.activeSelf and "" or " hidden")
end

local function openSampleModules()
  modules = UIModuleManager.Instance
  LayerManager.Instance:SwitchLayerMode(GAME, false)
  local function open(name, layer, mask, maskCloses)
    local at = modules:GetCurDepthByLayerType(layer)
    if modules:OpenFunModule(name, layer, mask, maskCloses) then
      print(string.format("modules: opened %s from depth %d: %s", name, at, depths(name)))
    end
  end
  open("ModuleA", DefaultModule, false, false)
  open("ModuleS1", SubModule, true, false)
  open("ModuleB", DefaultModule, true, true)
  print("modules: " .. depths("ModuleA") .. ", " .. depths("ModuleS1") .. ", " .. depths("ModuleB"))
end

local function closeQuestBoard()
  if not modules:IsModuleOpened("ModuleB") then return end
  modules:CloseModule("ModuleB", true)
  print("modules: closed ModuleB; " .. depths("ModuleA") .. ", " .. depths("ModuleS1"))
end

function M.start()
  local player = {
    id = 10001, name = "旅人", level = 7,
    items = { { id = 1, name = "药水", count = 3 }, { id = 2, name = "剑", count = 1 } },
    tags = { "new", "guild" },
  }
  local bytes = pb.encode("sample.Player", player)
  local back = pb.decode("sample.Player", bytes)
  print(string.format("start: protobuf %d bytes, %s level %d with %d items", #bytes, back.name, back.level, #back.items))
  print("start: cjson " .. cjson.encode({ name = back.name, items = #back.items }))

  walker.start()
  login.start() -- the channel SDK manager puts the layer manager on the game root

  local go = GameObject.New("ChineseLine")
  go.transform.position = { x = 0, y = 200, z = 0 }
  go:AddComponent(UIPanel).depth = 300 -- above the loading view and the sample module
  line = go:AddComponent(UILabel)
  line.width = 600
  line.fontSize = 28

  openSampleModule()
  openSampleModules()
  -- The chat is under the module screens (and the bag): it shows with the map once they make way. The other scenes
  -- show their own screens without it.
  local scene = os.getenv("SAMPLE_SCENE")
  if not scene or chat.scene then chat.start() end
  dialogs.start()
  account.start()
  payscenes.start()

  -- Asynchronous answers arrive through the global callback under their event id.
  Utils.SetGlobalEventHanlder(function(id, path, asset)
    print(string.format("event %d: %s %s", id, tostring(path), asset and "loaded" or "missing"))
  end)
  ResourceManager.LoadAsync(1, "UI/GameRoot.prefab", 100)
  -- In the mini edition this bundle is not in the package: the load fetches it from the CDN first.
  if ResourceManager.IsExist("UI/MiniNotice.txt") then ResourceManager.LoadAsync(2, "UI/MiniNotice.txt", 100) end
  print("start: app version " .. table.concat({ Utils.GetAppVersion() }, ".") ..
        ", network " .. tostring(Utils.GetNetworkType()) .. ", battery " .. Utils.GetBatteryLevel())

  -- The channel: what the channel SDK manager resolves, and every script message the channel plugin or the
  -- framework sends (only its kind and length: a login message carries a session id).
  local sdk = SPSdkManager.Instance
  print(string.format("channel: %s, sub-channel %s, pack id %s; publisher %s, bk %s, multi-package none %s",
    sdk:GetChannel(), sdk:GetSubChannel(), sdk:GetPackId(), tostring(AgencyPlatform.IsOskaChannel()),
    tostring(AgencyPlatform.IsBkChannel()), tostring(AgencyPlatform.IsMutiPackageNull())))
  SPSDK.SetLuaCallback(function(json)
    local ok, msg = pcall(cjson.decode, json)
    print(string.format("sdk message: %s, %d bytes", ok and tostring(msg.type) or "unreadable", #json))
    if ok then login.message(msg) end
    if ok then pay.message(msg) end
  end)

  -- Record a voice line from the (simulated) microphone; it is saved and played back in update.
  recorder = AudioRecord.Instance
  if recorder and recorder:StartRecord(1, 5) == 0 then recordFrom = 0 end

  -- ./run starts a local game server and says where it listens.
  local server = os.getenv("GAME_SERVER")
  if server then
    local host, port = server:match("^(.-):(%d+)$")
    tcp = TcpClient.New()
    tcp:SetCallback(function(code, data)
      if code == TcpEvent.ConnnectSuccess then
        print("tcp: connected to " .. server)
        tcp:Send("你好，服务器")
      elseif code == TcpEvent.ReceiveMessage then
        print("tcp: echo " .. data)
      else
        print("tcp: event " .. code .. " " .. tostring(data))
      end
    end)
    local err = tcp:Connect(host, tonumber(port))
    if err then print("tcp: connect failed: " .. err) end
  end
end

function M.update(dt)
  frames = frames + 1
  login.update(dt)
  account.update()
  payscenes.update()
  if recordFrom and frames - recordFrom >= 90 then
    recordFrom = nil
    local code = recorder:EndRecord()
    local path = ResourceManager.GetPersistentDataPath() .. "/voice.amr"
    if code == 0 and recorder:SaveToAmr(path) then
      print("voice: saved " .. path .. ", playback " .. recorder:PlayAmr(path))
    else
      print("voice: recording ended with code " .. code)
    end
  end
  -- The app store sample sets the publisher channel itself once the shop opens, with no account login behind it.
  local playing = pay.appStore or not AgencyPlatform.IsOskaChannel() or login.hasSession()
  if playing then gameFrames = gameFrames + 1 end
  if playing and gameFrames == 120 then closeQuestBoard() end
  if playing then
    dialogs.update(gameFrames)
    town.update()
  end
  qrlogin.update(frames)
  webview.update(frames)
  if playing then devices.update(gameFrames) end
  if playing then pay.update(gameFrames) end
  if playing then chat.update(gameFrames) end
  if line then line.text = string.format("你好，世界！第 %d 帧", frames) end
  if playing then walker.update(gameFrames) end
  if playing then map3d.update(gameFrames, dt) end
  input.update(frames, playing and gameFrames)
  if frames == 1 or frames % 100 == 0 then
    print(string.format("update: frame %d dt %.3f", frames, dt))
  end
end

function M.lateupdate(dt)
end

function M.pause(paused, seconds)
  print(string.format("pause: resumed after %.1f s", seconds))
end

function M.tip(text)
  print("tip: " .. tostring(text))
  pay.tip(text)
end

return M
