-- The settings: music and sound switches (kept by the audio hub across runs) and linking the account to Facebook.
local Texts = require("Sample.Texts")

local SettingsWindow = {}

local window
local report

local function find(path)
  local t = window.Transform:Find("Panel")
  for part in string.gmatch(path, "[^/]+") do
    t = t:Find(part)
  end
  return t.SceneObject
end

local function showSwitch(name, on)
  local switch = find(name .. "/Switch")
  switch:GetComponent(typeof(Image)).color = on and Color(0.30, 0.69, 0.31, 1) or Color(0.55, 0.55, 0.55, 1)
  switch.Transform:Find("Label").SceneObject:GetComponent(typeof(UIText)):SetLocale(on and "sample_on" or "sample_off", "main")
end

local function showFacebook()
  local linked = EngineHelper.IsBindFacebook()
  find("Facebook/Label"):GetComponent(typeof(UIText)):SetLocale(linked and "sample_facebook_linked" or "sample_facebook_link", "main")
  find("Info"):GetComponent(typeof(UIText)):SetLocale(linked and "sample_facebook_linked" or "sample_facebook_not_linked", "main")
  find("Facebook"):GetComponent(typeof(UIButton)).interactable = not linked
end

function SettingsWindow.Close()
  if window ~= nil then
    UIManager.Instance:UIRemove(window)
  end
  window = nil
end

function SettingsWindow.Open(onStatus)
  SettingsWindow.Close()
  report = onStatus
  window = TemplateInstantiator.Instantiate("Sample/UISettings", nil)
  UIManager.Instance:UIAdd(window, 200)
  find("Close"):GetComponent(typeof(UIButton)).onClick:AddListener(SettingsWindow.Close)
  find("Music/Switch"):GetComponent(typeof(UIButton)).onClick:AddListener(function()
    PlintharHelper.MusicPaused = not PlintharHelper.MusicPaused
    showSwitch("Music", not PlintharHelper.MusicPaused)
  end)
  find("Sound/Switch"):GetComponent(typeof(UIButton)).onClick:AddListener(function()
    PlintharHelper.SoundPaused = not PlintharHelper.SoundPaused
    showSwitch("Sound", not PlintharHelper.SoundPaused)
  end)
  find("Facebook"):GetComponent(typeof(UIButton)).onClick:AddListener(function()
    EngineHelper.BindFacebook(function(ok)
      if window ~= nil then
        showFacebook()
      end
      report(ok and "sample_facebook_linked" or "sample_facebook_failed")
    end, function()
      report("sample_facebook_failed")
    end)
  end)
  showSwitch("Music", not PlintharHelper.MusicPaused)
  showSwitch("Sound", not PlintharHelper.SoundPaused)
  showFacebook()
end

return SettingsWindow
