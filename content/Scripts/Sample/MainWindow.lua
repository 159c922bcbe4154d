-- The sample's main window: the player's display id and gems, the shop (with its badge), a rewarded ad, the
-- leaderboard, the language menu and the settings, and on the first run the tutorial. Every action reports on the
-- status line, in the active language.
local Texts = require("Sample.Texts")
local LanguageMenu = require("Sample.LanguageMenu")
local SettingsWindow = require("Sample.SettingsWindow")
local LeaderboardWindow = require("Sample.LeaderboardWindow")
local Shop = require("Shop")
local Places = require("Sample.Places")
local Tutorial = require("Sample.Tutorial")

local MainWindow = {}

local AD_GEMS = 5
local CLICK = "Sounds/click"
local REWARD = "Sounds/reward"
-- the shop button's node in the badge tree
local SHOP_BADGE = "main.shop"

local window
local labels = {}
local gems = 0
local displayId = ""
-- the status line's text key and argument, so a language switch can show it again
local statusKey, statusArg = "sample_welcome", nil

local function button(path)
  local t = window.Transform
  for part in string.gmatch(path, "[^/]+") do
    t = t:Find(part)
  end
  return t.SceneObject:GetComponent(typeof(UIButton))
end

local function click()
  PlintharHelper.PlaySound(CLICK, false, 0.05, 0)
end

function MainWindow.Status(key, arg)
  statusKey, statusArg = key, arg
  if labels.status ~= nil then
    labels.status.text = Texts.Get(key, arg)
  end
end

-- texts made of a format and a value are filled here; plain ones follow the language by themselves
function MainWindow.Refresh()
  if window == nil then
    return
  end
  -- the id has a line of its own, so it reads left to right in every language
  labels.id.text = displayId
  labels.id.alignment = LocaleManager.GetLanguageCode() == "fa" and TextAlignment.MiddleRight or TextAlignment.MiddleLeft
  labels.gems.text = Texts.Get("sample_gems", gems)
  MainWindow.Status(statusKey, statusArg)
end

function MainWindow.AddGems(count)
  gems = gems + count
  MainWindow.Refresh()
end

local function onAdEnd(pos, ok)
  if ok then
    PlintharHelper.PlaySound(REWARD, false, 0, 0)
    MainWindow.AddGems(AD_GEMS)
    MainWindow.Status("sample_ad_reward", AD_GEMS)
  else
    MainWindow.Status("sample_ad_skipped")
  end
end

local function watchAd()
  click()
  if not AdHubLua.IsReady(AdType.Rewarded) or not AdHubLua.TryPlay(AdType.Rewarded, "main", onAdEnd) then
    MainWindow.Status("sample_ad_not_ready")
  end
end

local function openShop()
  click()
  -- the badge is a reminder to look at the shop: seen once, it goes
  NotificationSystem.Instance:GetNode(SHOP_BADGE):Clear()
  Shop.Open()
end

-- a place takes the whole screen: the main window steps aside until its Back
local function visit(open)
  click()
  window:SetActive(false)
  if not open(function() window:SetActive(true) end) then
    window:SetActive(true)
  end
end

function MainWindow.Open()
  displayId = EngineHelper.GetPlayerDisplayId()
  window = TemplateInstantiator.Instantiate("Sample/UIMain", nil)
  UIManager.Instance:UIAdd(window, 100)
  labels.id = Texts.Label(window, "TopBar/PlayerIdValue")
  labels.gems = Texts.Label(window, "TopBar/Gems")
  labels.status = Texts.Label(window, "Status")
  button("Menu/Shop").onClick:AddListener(openShop)
  button("Menu/Ad").onClick:AddListener(watchAd)
  button("Menu/World").onClick:AddListener(function() visit(Places.OpenWorld) end)
  button("Menu/Clinic").onClick:AddListener(function() visit(Places.OpenClinic) end)
  button("Menu/Leaderboard").onClick:AddListener(function()
    click()
    -- the player's gems are their score on the board
    LeaderboardWindow.Open(displayId, gems)
  end)
  button("Menu/Language").onClick:AddListener(function()
    click()
    LanguageMenu.Open(MainWindow.Refresh)
  end)
  button("TopBar/Settings").onClick:AddListener(function()
    click()
    SettingsWindow.Open(MainWindow.Status)
  end)
  Shop.Init(MainWindow.AddGems, function() return gems end)
  NotificationSystem.Instance:GetNode(SHOP_BADGE):Set(1)
  MainWindow.Refresh()
  -- music for the whole game, faded in over a second; silent while the player has it muted
  PlintharHelper.PlayMusic("Sounds/music_loop", true, 1)
  -- the first run shows the player around
  Tutorial.Start(button("Menu/Shop"), function() MainWindow.Status("sample_tutorial_done") end)
end

function MainWindow.Close()
  Tutorial.Close()
  Shop.Release()
  Places.Close()
  LanguageMenu.Close()
  SettingsWindow.Close()
  LeaderboardWindow.Close()
  gems = 0
  if window ~= nil then
    UIManager.Instance:UIRemove(window)
  end
  window = nil
  labels = {}
end

return MainWindow
