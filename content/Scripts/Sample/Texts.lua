-- The sample's texts: the "main" locale group, loaded once for the active language; "{0}" takes an argument.
local Texts = {}

local GROUP = "main"

function Texts.Load()
  -- the group stays loaded across restarts of the scripts, and a switch of language reloads it
  if not LocaleManager.HasKey("sample_gems", GROUP, SystemLanguage.Unknown) then
    LocaleManager.LoadConfig(LocaleManager.Language, GROUP)
  end
end

function Texts.Get(key, arg)
  local text = LocaleManager.GetText(key, GROUP, SystemLanguage.Unknown)
  if arg ~= nil then
    text = string.gsub(text, "{0}", (string.gsub(tostring(arg), "%%", "%%%%")))
  end
  return text
end

-- a UIText child of a window, shown in the active language
function Texts.Label(root, path)
  local t = root.Transform
  for part in string.gmatch(path, "[^/]+") do
    t = t:Find(part)
  end
  return t.SceneObject:GetComponent(typeof(UIText))
end

return Texts
