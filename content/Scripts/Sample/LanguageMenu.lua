-- The language menu: every language the game offers, each under its own name; a click switches the whole game
-- at once (Persian reads right to left).
local LanguageMenu = {}

-- in the language table's order, each with its own name
local LANGUAGES = {
  { SystemLanguage.English, "English" }, { SystemLanguage.French, "Français" }, { SystemLanguage.German, "Deutsch" },
  { SystemLanguage.Dutch, "Nederlands" }, { SystemLanguage.Indonesian, "Bahasa Indonesia" },
  { SystemLanguage.Italian, "Italiano" }, { SystemLanguage.Japanese, "日本語" }, { SystemLanguage.Korean, "한국어" },
  { SystemLanguage.Portuguese, "Português" }, { SystemLanguage.Russian, "Русский" }, { SystemLanguage.Spanish, "Español" },
  { SystemLanguage.Thai, "ภาษาไทย" }, { SystemLanguage.Turkish, "Türkçe" }, { SystemLanguage.Vietnamese, "Tiếng Việt" },
  { SystemLanguage.ChineseSimplified, "简体中文" }, { SystemLanguage.ChineseTraditional, "繁體中文" },
  -- Persian sits on the value the table gives it
  { SystemLanguage.Faroese, "فارسی", rtl = true },
}

local COLUMNS = 4
local CELL_W, CELL_H, GAP = 330, 100, 24

local menu

function LanguageMenu.Close()
  if menu ~= nil then
    UIManager.Instance:UIRemove(menu)
  end
  menu = nil
end

function LanguageMenu.Open(onSwitched)
  LanguageMenu.Close()
  menu = TemplateInstantiator.Instantiate("Sample/UILanguage", nil)
  UIManager.Instance:UIAdd(menu, 200)
  local panel = menu.Transform:Find("Panel")
  panel:Find("Close").SceneObject:GetComponent(typeof(UIButton)).onClick:AddListener(LanguageMenu.Close)
  local grid = panel:Find("Grid")
  local item = grid:Find("Item").SceneObject
  for i, entry in ipairs(LANGUAGES) do
    local cell = SceneCloner.Clone(item, grid)
    cell.Name = "Lang" .. (i - 1)
    local col, row = (i - 1) % COLUMNS, (i - 1) // COLUMNS
    cell.Transform.anchoredPosition = Vector2(col * (CELL_W + GAP) + 44, -row * (CELL_H + GAP) - 10)
    cell:SetActive(true)
    local label = cell.Transform:Find("Label").SceneObject:GetComponent(typeof(UIText))
    -- each name in its own script whatever the active language: a font whose fallbacks cover them all
    label.localeFont = false
    label.font = Resources.Load("Fonts/en/en", typeof(FontAsset))
    label.rtlOn = entry.rtl == true
    label.text = entry[2]
    if entry[1] == LocaleManager.Language then
      cell:GetComponent(typeof(Image)).color = Color(0.85, 0.55, 0.18, 1)
    end
    local language = entry[1]
    cell:GetComponent(typeof(UIButton)).onClick:AddListener(function()
      LanguageMenu.Close()
      if LocaleManager.SetLanguage(language) then
        onSwitched()
      end
    end)
  end
end

return LanguageMenu
