-- The sample game's entry module: the host binds these ten functions, calls Init, then Startup1 and Startup2 on
-- the following frames, and forwards the engine's life cycle from then on.
local Application = {}

local Shop = require("Shop")

local title

-- the sample's music loop, a built-in resource (content/Resources/Sounds, beside the click and the reward jingle)
local musicPath = "Sounds/music_loop"

local function log(what)
  print("Application." .. what)
end

function Application.Init()
  log("Init")
end

function Application.Startup1()
  log("Startup1")
end

function Application.Startup2()
  log("Startup2")
  -- one line of text on the window layer, so a new user sees the scripts run
  local obj = SceneObject("ScriptsRunning")
  local text = obj:AddComponent(typeof(Text))
  text.text = "The scripts are running."
  text.fontSize = 48
  text.font = Resources.Load("Fonts/NotoSans-Regular", typeof(FontAsset))
  text.rectTransform.sizeDelta = Vector2(1400, 100)
  UIManager.Instance:UIAdd(obj, 100)
  title = text
  Shop.Open()
  -- music for the whole game, faded in over a second; silent while the player has it muted
  AudioHub.Instance:PlayMusic(musicPath, true, 1)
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
end

function Application.OnLogin()
  log("OnLogin")
end

function Application.Release()
  log("Release")
  if title ~= nil then
    UIManager.Instance:UIRemove(title.SceneObject)
  end
  title = nil
  Shop.Close()
end

return Application
