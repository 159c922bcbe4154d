-- The sample game's shop: two gem packs bought through the store, the gems shown once the backend verified the
-- purchase. Paid purchases that were never rewarded (the game closed in between) are rewarded when the store is ready.
-- The store is set up at start-up; the shop's panel opens from the main window.
local Texts = require("Sample.Texts")

local Shop = {}

local PRODUCTS = {
  { id = "gems_small", gems = 40 },
  { id = "gems_large", gems = 300 },
}

local root
local gemsText
local statusText
local priceTexts = {}
local closeButton
-- the store's localised prices by product, once they arrived
local prices = {}
local pricesShown = false
local compensated = false
local addGems, getGems

local function label(parent, name, text, size, x, y, w, h)
  local obj = SceneObject(name)
  local t = obj:AddComponent(typeof(UIText))
  t.text = text
  t.fontSize = size
  t.raycastTarget = false
  t.rectTransform:SetParent(parent, false)
  t.rectTransform.anchoredPosition = Vector2(x, y)
  t.rectTransform.sizeDelta = Vector2(w, h)
  return t
end

local function status(key, arg)
  if statusText ~= nil then
    statusText.text = Texts.Get(key, arg)
  end
end

local function reward(ok, productId, product, transactionId, reason, isTest, userData)
  if not ok then
    status("sample_shop_failed", reason)
    return
  end
  for _, p in ipairs(PRODUCTS) do
    if p.id == productId then
      addGems(p.gems)
      status("sample_shop_reward", p.gems)
    end
  end
  if gemsText ~= nil then
    gemsText.text = Texts.Get("sample_gems", getGems())
  end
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
    status("sample_shop_opening")
    PlintharHelper.Purchase_PurchaseProduct(product.id, reward, "shop", product.id)
  end)
  label(image.rectTransform, "Gems", Texts.Get("sample_shop_pack", product.gems), 44, 0, 30, 380, 60)
  priceTexts[product.id] = label(image.rectTransform, "Price", prices[product.id] or "...", 36, 0, -35, 380, 50)
end

-- at start-up: the store learns the products; gems go to the game through addGems, its total read with getGems
function Shop.Init(onGems, gemsTotal)
  addGems, getGems = onGems, gemsTotal
  PlintharHelper.Purchase_Init({ PRODUCTS[1].id, PRODUCTS[2].id }, nil, nil)
end

function Shop.Open()
  Shop.Close()
  root = SceneObject("SampleShop")
  local panel = root:AddComponent(typeof(Image))
  panel.color = Color(0.11, 0.16, 0.23, 1)
  panel.rectTransform.anchoredPosition = Vector2(0, 80)
  panel.rectTransform.sizeDelta = Vector2(1100, 520)
  UIManager.Instance:UIAdd(root, 100)
  label(panel.rectTransform, "Title", Texts.Get("sample_shop"), 52, 0, 200, 700, 70)
  gemsText = label(panel.rectTransform, "GemsText", Texts.Get("sample_gems", getGems()), 40, 0, 130, 1000, 56)
  statusText = label(panel.rectTransform, "StatusText", "", 40, 0, -185, 1000, 56)
  for i, product in ipairs(PRODUCTS) do
    button(panel.rectTransform, i, product)
  end
  local close = SceneObject("Close")
  local closeImage = close:AddComponent(typeof(Image))
  closeImage.color = Color(0.54, 0.35, 0.27, 1)
  closeImage.rectTransform:SetParent(panel.rectTransform, false)
  closeImage.rectTransform.anchoredPosition = Vector2(420, 200)
  closeImage.rectTransform.sizeDelta = Vector2(220, 80)
  closeButton = close:AddComponent(typeof(Button))
  closeButton.targetGraphic = closeImage
  closeButton.onClick:AddListener(Shop.Close)
  label(closeImage.rectTransform, "Label", Texts.Get("lang_close"), 36, 0, 0, 200, 70)
end

-- called every frame: keeps the prices once the store answered, and runs compensation once; the store is asked
-- twice a second, not every frame, since each question to C# costs an allocation
local POLL_FRAMES = 30
local framesToPoll = 0

function Shop.Update()
  if addGems == nil or pricesShown then
    return
  end
  framesToPoll = framesToPoll - 1
  if framesToPoll > 0 then
    return
  end
  framesToPoll = POLL_FRAMES
  if not PlintharHelper.Purchase_HasFetchedStorePrice then
    return
  end
  pricesShown = true
  local all = PlintharHelper.Purchase_GetAllProductInfo()
  if all ~= nil then
    for i = 0, all.Length - 1 do
      local p = all[i]
      prices[p.ProductId] = p.LocalizedPriceString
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

function Shop.IsOpen()
  return root ~= nil
end

-- the open panel's Close button (nil while the shop is closed), for the tutorial to point at
function Shop.CloseButton()
  return closeButton
end

function Shop.Close()
  if root ~= nil then
    UIManager.Instance:UIRemove(root)
  end
  root = nil
  closeButton = nil
  gemsText, statusText = nil, nil
  priceTexts = {}
end

-- the scripts' environment goes: forget the store's state with it
function Shop.Release()
  Shop.Close()
  prices = {}
  pricesShown, compensated = false, false
  framesToPoll = 0
  addGems, getGems = nil, nil
end

return Shop
