-- The "remove ads" offer: two prices from GameConfig, a sale that runs SaleDurationSeconds from
-- the first time the player sees it (its start kept in the player preferences, so it goes on
-- across runs), and the purchase, simulated by the offer's confirm button.
local Log = CS.Vortel.Log
local Prefs = CS.Platform.Engine.PlayerPrefs
local UIModule = CS.Vortel.UI.UIModule
local Config = require2("Common/Config")
local Progress = require2("Game/Progress")

local M = {}

M.Event = "offer_remove_ads"

function M.Prices()
  return Config.Number("OfferSourcePrice", 4.99), Config.Number("OfferDiscountPrice", 1.99)
end

function M.PriceText(price)
  return "$" .. string.format("%g", price)
end

-- Seconds left of the sale at `now` (seconds since 1970); the first call starts it.
function M.SaleLeft(now)
  local start = tonumber(Prefs.GetString("offer_sale_start", ""))
  if start == nil or start > now then
    start = now
    Prefs.SetString("offer_sale_start", tostring(now))
    Prefs.Save()
  end
  return math.max(0, math.floor(Config.Number("SaleDurationSeconds", 86400) - (now - start)))
end

function M.Bought()
  return Progress.AdsRemoved()
end

-- The simulated purchase: kept at once, reported with the price paid.
function M.Buy(now)
  local source, discount = M.Prices()
  local price = M.SaleLeft(now) > 0 and discount or source
  Prefs.SetInt("ads_removed", 1)
  Prefs.Save()
  CS.GameSdk.trackEventWithMoney(M.Event, price)
  Log.Info("Shop: ads removed for " .. M.PriceText(price))
  return price
end

-- Opens the offer over the current window; after() runs once it is closed, bought or not.
function M.Open(after)
  M.After = after
  UIModule.Instance:OpenWindow("Offer")
end

-- Closes the offer and goes on where it was opened from.
function M.Close()
  local after = M.After
  M.After = nil
  UIModule.Instance:CloseWindow("Offer")
  if after ~= nil then
    after()
  end
end

return M
