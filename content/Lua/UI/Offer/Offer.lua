-- The "remove ads" offer: the sale's count-down, the source and the discount price, and a confirm
-- button that buys (simulated). The count-down behaviour on "Panel/Deal" ticks the labels; the
-- script sets where it starts from the sale's stored start.
local Log = CS.Vortel.Log
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Shop = require2("Game/Shop")

local M = {}

local function texts(self)
  self.Title.Content = Text.Get("BTN_REMOVE_ADS", "Remove Ads")
  self.Description.Content = Text.Get("TXT_OFFER_DESC", "No more ads between stages.")
  self.SaleLabel.Content = Text.Get("TXT_SALE", "Sale")
  self.EndsLabel.Content = Text.Get("TXT_SALE_ENDS_IN", "Sale ends in")
  self.BuyLabel.Content = Text.Get("BTN_BUY", "Buy")
  self.CloseLabel.Content = Text.Get("BTN_NO_THANKS", "No thanks")
end

local function show(self)
  local source, discount = Shop.Prices()
  local left = Shop.SaleLeft(os.time())
  local deal = self.Deal
  deal.sourcePrice = source
  deal.discountPrice = discount
  deal.time = left
  self.WasPrice.Content = Shop.PriceText(source)
  local onSale = left > 0
  self.Sale:SetActive(onSale)
  self.TimeLabel.Node:SetActive(onSale)
  self.TimeLabel.Content = CS.CountDown.Format(left)
  self.PriceLabel.Content = Shop.PriceText(onSale and discount or source)
  local bought = Shop.Bought()
  self.BuyButton.Node:SetActive(not bought)
  self.Status.Content = bought and Text.Get("TXT_OFFER_BOUGHT", "Ads removed. Thank you!") or ""
  return left
end

function M.OnInit(self, controller)
  texts(self)
  local window = self
  Ui.OnClick(self.BuyButton, "Offer: buy pressed", function()
    if not Shop.Bought() then
      Shop.Buy(os.time())
    end
    show(window)
  end)
  Ui.OnClick(self.CloseButton, "Offer: close pressed", function() Shop.Close() end)
end

function M.OnOpen(self)
  texts(self)
  local left = show(self)
  Log.Info(string.format("Offer: opened, %d seconds of the sale left", left))
end

function M.OnClose(self)
  Log.Info("Offer: closed")
end

return M
