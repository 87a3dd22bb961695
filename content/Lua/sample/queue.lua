-- The game server's login queue: a full server answers the login with a place in its queue and the expected wait
-- ({"cmd":"queue","server":…,"position":N,"waitTime":S}), new answers as places clear, then the turn
-- ({"cmd":"queue","turn":true,"time":T}). The queue dialog shows each answer as it comes; at the turn it becomes the
-- enter prompt, whose button sends {"cmd":"enter"} and the game server then answers the login. Leaving the queue (the
-- dialog's close button, its change-server button, or the prompt running out) goes back to the login module, where
-- the sample waits for Enter before it queues again.
local ProxyWindowModule = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
local UIModuleManager = reflection.findtype("Framework.Game.UI.UIModuleManager")

local Q = {}
local dialog -- the queue dialog's controller while it is open
local waiting = false -- a login is in the queue (or at its turn) and has not entered
local held = false -- the player left the queue: the next login waits for Enter

local MAX_INT = 2147483647

-- A whole number from 0 to the largest int32, or nil: a server answer is checked before the dialog shows it.
local function count(v)
  if type(v) ~= "number" or v ~= math.floor(v) or v < 0 or v > MAX_INT then return nil end
  return v
end

local function isOpen()
  return dialog ~= nil and UIModuleManager.Instance:IsModuleOpened(ProxyWindowModule.QueueWindowPrefabPath)
end

-- A queue answer of the game server; enter sends the enter request. Answers out of shape are left out, with a line.
function Q.answer(m, enter)
  local server = type(m.server) == "string" and m.server or "游戏服务器"
  if m.turn == true then
    local time = tonumber(m.time)
    if not time or time ~= time or time > 3600 then print("queue: a turn without a usable time, left out") return end
    if not isOpen() then dialog = ProxyWindowModule.OpenQueueWindow(server, 0, 0) end
    if not dialog then return end
    waiting = true
    print(string.format("queue: the turn came, %d s to enter", math.floor(math.max(time, 0))))
    dialog:SetCloseTime(time, function()
      waiting = false
      print("queue: entering the game")
      enter()
    end)
    return
  end
  local position, wait = count(m.position), count(m.waitTime)
  if not position or not wait then print("queue: an answer without a usable place or wait, left out") return end
  if isOpen() then dialog:UpdateData(server, position, wait)
  else dialog = ProxyWindowModule.OpenQueueWindow(server, position, wait) end
  waiting = dialog ~= nil
  print(string.format("queue: place %d at %s, about %d s", position, server, wait))
end

-- The game state went for a relogin: one that ends a wait in the queue is the player leaving it.
function Q.relogin()
  if waiting then
    held = true
    print("queue: left the queue for the login module")
  end
  waiting, dialog = false, nil
end

-- The connection ended without a relogin: the queue's dialog goes with it.
function Q.lost()
  if dialog then ProxyWindowModule.CloseQueueWindow() end
  waiting, dialog = false, nil
end

-- Whether a login waits in the queue or at its turn, its dialog up (the server may rightly be quiet then, and the
-- sample's own questions wait).
function Q.waiting() return waiting end

-- Whether the next login waits for the player (after leaving the queue); asking clears the hold once it is let go.
function Q.held() return held end
function Q.release() held = false end

return Q
