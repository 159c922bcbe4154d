-- The sample game's entry module: the host binds these ten functions, calls Init, then Startup1 and Startup2 on
-- the following frames, and forwards the engine's life cycle from then on.
local Application = {}

local MainWindow = require("Sample.MainWindow")
local Shop = require("Shop")
local Texts = require("Sample.Texts")

-- the "come back tomorrow" reminder, scheduled as the game quits (one id: a newer one replaces it)
local COME_BACK_ID = 1
local COME_BACK_DELAY_MS = 24 * 60 * 60 * 1000

local function log(what)
  print("Application." .. what)
end

function Application.Init()
  log("Init")
  Texts.Load()
end

function Application.Startup1()
  log("Startup1")
end

function Application.Startup2()
  log("Startup2")
  -- a player who came back needs no reminder of the last visit; the reminder of this one needs the permission
  PlintharHelper.NotificationHub_CancelAllScheduled()
  EngineHelper.RequestUserPermission("notification")
  MainWindow.Open()
end

function Application.Update()
  Shop.Update()
end

function Application.FixedUpdate()
end

function Application.OnApplicationPause(paused)
  log("OnApplicationPause " .. tostring(paused))
end

function Application.OnApplicationFocus(focus)
  log("OnApplicationFocus " .. tostring(focus))
end

function Application.OnApplicationQuit()
  log("OnApplicationQuit")
  PlintharHelper.NotificationHub_Send(COME_BACK_ID, COME_BACK_DELAY_MS, Texts.Get("sample_notify_title"),
    Texts.Get("sample_notify_body"), Color32(46, 139, 87, 255), "come_back", "", false, "default", false)
end

function Application.OnLogin()
  log("OnLogin")
  MainWindow.Refresh()
end

function Application.Release()
  log("Release")
  MainWindow.Close()
end

return Application
