-- The home screen between "Upgrade" and the themes: play, the daily gift, the "remove ads" offer
-- and the settings.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Shop = require2("Game/Shop")
local Daily = require2("Game/DailyBonus")
local Hints = require2("Game/Hints")
local Art = require2("Common/Art")

local M = {}

local VirtualTweens = CS.Platform.Sdk.Tweening.VirtualTweens
local Vector2 = CS.System.Numerics.Vector2

-- Play comes first and largest; the other buttons stack under it.
local FirstY, Step = -90, 105

-- The gift's button: what it gives, or that today's is taken and how long until the next.
local function daily(self)
  local claimed, left = Daily.Status()
  if claimed then
    self.DailyLabel.Content = Text.Get("TXT_DAILY_GIFT_CLAIMED", "Claimed") .. "\n" ..
      Text.Format("TXT_DAILY_GIFT_NEXT", "Next gift in {0}", CS.CountDown.Format(left))
  else
    self.DailyLabel.Content = Text.Get("BTN_DAILY_GIFT", "Daily gift")
  end
  return claimed
end

-- Counts the wait for the next gift down once a second while the home screen is open (the script's
-- locals do not outlive a call, so the running count-down is known by its token in Game/DailyBonus).
local function tick(self)
  local token = {}
  Daily.Ticker = token
  local function step()
    if Daily.Ticker ~= token or not UIModule.Instance:IsOpen("Home") then
      return
    end
    daily(self)
    VirtualTweens.DelayedCall(1, step, true)
  end
  VirtualTweens.DelayedCall(1, step, true)
end

local function texts(self)
  self.Title.Content = Text.Get("UI_TITLE_HOME", "Ready to play?")
  self.PlayLabel.Content = Text.Get("BTN_PLAY", "Play")
  daily(self)
  self.OfferLabel.Content = Text.Get("BTN_REMOVE_ADS", "Remove Ads")
  self.SettingsLabel.Content = Text.Get("BTN_SETTINGS", "Settings")
  self.HintsLabel.Content = Text.Format("TXT_FREE_HINTS", "Free hints: {0}", Hints.Count())
  -- Bought once, the offer has nothing left to sell: its button goes and the ones below move up.
  self.OfferButton.Node:SetActive(not Shop.Bought())
  local y = FirstY
  for _, button in ipairs({ self.DailyButton, self.OfferButton, self.SettingsButton }) do
    local node = button.Node
    if node.ActiveSelf then
      node.Rect.AnchoredPosition = Vector2(0, y)
      y = y - Step
    end
  end
end

function M.OnInit(self, controller)
  texts(self)
  local window = self
  Ui.OnClick(self.PlayButton, "Home: play pressed", function() Ui.Switch("Home", "Main") end)
  Ui.OnClick(self.SettingsButton, "Home: settings pressed", function() UIModule.Instance:OpenWindow("Settings") end)
  Ui.OnClick(self.OfferButton, "Home: offer pressed", function()
    Shop.Open(function() texts(window) end)
  end)
  Ui.OnClick(self.DailyButton, "Home: daily gift pressed", function()
    window.Status.Content = Text.Get("TXT_DAILY_GIFT_CHECKING", "Checking today's date...")
    Daily.Claim(function(granted)
      if granted then
        window.Status.Content = Text.Get("TXT_DAILY_GIFT_GOT", "You got a free hint! Come back tomorrow.")
      else
        window.Status.Content = Text.Get("TXT_DAILY_GIFT_TAKEN", "Today's gift is taken. Come back tomorrow!")
      end
      texts(window)
      tick(window)
    end)
  end)
end

function M.OnOpen(self)
  texts(self)
  -- The first theme's backdrop: the same picture on every run.
  local backdrop = self.Backdrop
  local owner = self.Controller.UIName
  Art.Release(owner)
  Art.Load(owner, Art.BackdropPath(1), function(texture) Art.Show(backdrop, texture) end)
  self.Status.Content = ""
  tick(self)
  Log.Info("Home: opened")
end

function M.OnClose(self)
  Art.Release(self.Controller.UIName)
  Log.Info("Home: closed")
end

return M
