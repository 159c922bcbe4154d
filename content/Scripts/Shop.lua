-- The sample game's shop: two gem packs bought through the store, the gems shown once the backend verified the
-- purchase. Paid purchases that were never rewarded (the game closed in between) are rewarded when the store is ready.
local Shop = {}

local PRODUCTS = {
  { id = "gems_small", gems = 40 },
  { id = "gems_large", gems = 300 },
}

local font
local root
local gemsText
local statusText
local priceTexts = {}
local gems = 0
local pricesShown = false
local compensated = false

local function label(parent, name, text, size, x, y, w, h)
  local obj = SceneObject(name)
  local t = obj:AddComponent(typeof(Text))
  t.font = font
  t.text = text
  t.fontSize = size
  t.raycastTarget = false
  t.rectTransform:SetParent(parent, false)
  t.rectTransform.anchoredPosition = Vector2(x, y)
  t.rectTransform.sizeDelta = Vector2(w, h)
  return t
end

local function reward(ok, productId, product, transactionId, reason, isTest, userData)
  if not ok then
    statusText.text = "No purchase: " .. tostring(reason)
    return
  end
  for _, p in ipairs(PRODUCTS) do
    if p.id == productId then
      gems = gems + p.gems
      statusText.text = "+" .. p.gems .. " gems!"
    end
  end
  gemsText.text = "Gems: " .. gems
end

local function button(parent, index, product)
  local obj = SceneObject("Buy_" .. product.id)
  local image = obj:AddComponent(typeof(Image))
  image.color = Color(0.24, 0.49, 0.85, 1)
  image.rectTransform:SetParent(parent, false)
  image.rectTransform.anchoredPosition = Vector2(-230 + (index - 1) * 460, -25)
  image.rectTransform.sizeDelta = Vector2(400, 140)
  local b = obj:AddComponent(typeof(Button))
  b.targetGraphic = image
  b.onClick:AddListener(function()
    statusText.text = "Opening the store..."
    PlintharHelper.Purchase_PurchaseProduct(product.id, reward, "shop", product.id)
  end)
  label(image.rectTransform, "Gems", product.gems .. " gems", 44, 0, 30, 380, 60)
  priceTexts[product.id] = label(image.rectTransform, "Price", "...", 36, 0, -35, 380, 50)
end

function Shop.Open()
  font = Resources.Load("Fonts/NotoSans-Regular", typeof(FontAsset))
  root = SceneObject("SampleShop")
  local panel = root:AddComponent(typeof(Image))
  panel.color = Color(0.11, 0.16, 0.23, 0.95)
  panel.rectTransform.anchoredPosition = Vector2(0, 280)
  panel.rectTransform.sizeDelta = Vector2(1100, 440)
  UIManager.Instance:UIAdd(root, 100)
  label(panel.rectTransform, "Title", "Shop", 52, 0, 170, 1000, 70)
  gemsText = label(panel.rectTransform, "GemsText", "Gems: 0", 40, 0, 110, 1000, 56)
  statusText = label(panel.rectTransform, "StatusText", "", 40, 0, -165, 1000, 56)
  for i, product in ipairs(PRODUCTS) do
    button(panel.rectTransform, i, product)
  end
  PlintharHelper.Purchase_Init({ PRODUCTS[1].id, PRODUCTS[2].id }, nil, nil)
end

-- called every frame: fills in the prices once the store answered, and runs compensation once
function Shop.Update()
  if root == nil or pricesShown or not PlintharHelper.Purchase_HasFetchedStorePrice then
    return
  end
  pricesShown = true
  local all = PlintharHelper.Purchase_GetAllProductInfo()
  if all ~= nil then
    for i = 0, all.Length - 1 do
      local p = all[i]
      if priceTexts[p.ProductId] ~= nil then
        priceTexts[p.ProductId].text = p.LocalizedPriceString
      end
    end
  end
  if not compensated then
    compensated = true
    PlintharHelper.Purchase_GetUnfinishedOrdersTryAgain(reward, nil, nil)
  end
end

function Shop.Close()
  if root ~= nil then
    UIManager.Instance:UIRemove(root)
  end
  root = nil
  gemsText, statusText = nil, nil
  priceTexts = {}
  pricesShown, compensated = false, false
end

return Shop
