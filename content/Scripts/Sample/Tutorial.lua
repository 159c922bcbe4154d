-- The first run's tutorial on the guide mask: the screen dims but for a hole over the Shop button, then one over the
-- open shop's Close. A tap in the hole works the button under it; a tap anywhere else does nothing, and Skip ends the
-- tutorial at once. Finished or skipped, it is marked in the player's profile (kept on the device and in the cloud
-- save), so it never comes again.
local Shop = require("Shop")

local Tutorial = {}

-- the mark among the profile's extensions
local DONE_KEY = "sample_tutorial"
local DONE = "done"
-- above every window of the sample (the settings sit on 200)
local ORDER = 300
local GROUP = "main"

local window
local mask
local hint
local step = 0
-- the button under the current hole, and what to call once the tutorial is over
local target
local onDone

-- each step: its text, the button its hole is cut around and, optionally, a part that sticks out of the hole and is
-- laid undimmed over the dark layer (both looked up when the step begins)
local steps

function Tutorial.IsDone()
  return EngineHelper.ProfileExtensionsGet(DONE_KEY) == DONE
end

function Tutorial.Close()
  if window ~= nil then
    UIManager.Instance:UIRemove(window)
  end
  window, mask, hint, target = nil, nil, nil, nil
  step = 0
  onDone = nil
end

local function finish()
  local done = onDone
  EngineHelper.ProfileExtensionsSet(DONE_KEY, DONE)
  EngineHelper.ProfileSave(true)
  Tutorial.Close()
  if done ~= nil then
    done()
  end
end

local function show(index)
  step = index
  local s = steps[index]
  target = s ~= nil and s.button() or nil
  if target == nil then
    finish()
    return
  end
  mask:HoleClearAll()
  mask:OverlayClear()
  mask:HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, target.Transform, Vector2(0, 0), true, 0)
  local over = s.overlay ~= nil and s.overlay() or nil
  if over ~= nil then
    mask:OverlaySet(window.Transform, over)
  end
  hint:SetLocale(s.text, GROUP)
end

-- the mask hears every tap; it names the target when the tap fell in a hole, and only the current button has one
local function onHoleClick(clicked)
  if clicked == nil or target == nil or not target.interactable then
    return
  end
  target.onClick:Invoke()
  show(step + 1)
end

-- after the main window showed: starts the tutorial unless the player finished it before. shopButton is the main
-- window's Shop; finished is called once the last step is done or the player skipped.
function Tutorial.Start(shopButton, finished)
  Tutorial.Close()
  if Tutorial.IsDone() then
    return false
  end
  steps = {
    -- the shop's badge reaches over the button's corner
    { text = "sample_tutorial_shop", button = function() return shopButton end,
      overlay = function() return shopButton.Transform:Find("Badge") end },
    { text = "sample_tutorial_close", button = Shop.CloseButton },
  }
  onDone = finished
  window = TemplateInstantiator.Instantiate("Sample/UITutorial", nil)
  UIManager.Instance:UIAdd(window, ORDER)
  mask = window:GetComponent(typeof(GuideMask))
  hint = window.Transform:Find("Hint"):Find("Text").SceneObject:GetComponent(typeof(UIText))
  window.Transform:Find("Skip").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(finish)
  mask.onClick = onHoleClick
  mask:SetTransparent(false, true)
  show(1)
  return true
end

return Tutorial
