-- A development window that calls every platform service once per button: ads, the plugin
-- (toast, gallery, share, photo app, store page, mail, vibration), a push reminder, an
-- analytics event and the network time. F4 opens and closes it in development builds.
local Log = CS.Vortel.Log
local Vector2 = CS.System.Numerics.Vector2
local Rect = CS.Platform.Engine.Rect
local Screen = CS.Platform.Engine.Screen
local Ui = require2("Common/Ui")

local M = {}

-- The game's watermark: a small orange bar with a transparent edge.
local function Mark()
  local Color = CS.Platform.Engine.Color
  local mark = CS.Platform.Engine.Texture2D(96, 24)
  for x = 0, 95 do
    for y = 0, 23 do
      local edge = x < 4 or y > 19
      mark:SetPixel(x, y, Color(1, 0.55, 0.1, edge and 0 or 0.85))
    end
  end
  mark:Apply()
  return mark
end

local function Capture(name)
  return CS.ScreenUtils.CaptureScreenWithMark(Rect(0, 0, Screen.Width, Screen.Height), Mark(), "Game", name)
end

local function Actions(self)
  local function Status(text)
    self.Status.Content = text
    Log.Info("Services: " .. text)
  end

  local action = CS.AndroidAction.Instance()
  local push = CS.Push.Instance()
  return {
    { "Rewarded ad", function()
      CS.AdsMng.Instance:ShowVideo(function(result, data) Status("video: " .. result) end)
    end },
    { "Interstitial", function()
      CS.AdsMng.Instance:ShowIntAds(function(result, data) Status("interstitial: " .. result) end)
    end },
    { "Toast", function() action:Toast("Hello from Lua") end },
    { "Save screenshot", function()
      local name = "shot-" .. os.time() .. ".png"
      Capture(name)
      Status("saving Pictures/Game/" .. name)
    end },
    { "Share", function()
      action:Share(Capture("share.png"), "My stage", "Look at my stage!")
    end },
    { "Instagram", function()
      action:ShareToInstagram(Capture("instagram.png"), function() Status("photo app opened") end)
    end },
    { "Store page", function() action:ToGpMarket("com.plumbrook.game", "com.android.vending") end },
    { "Mail", function()
      local png = CS.Platform.Engine.ImageConversion.EncodeToPNG(Mark())
      action:SendEmail("support@example.com", "Feedback", "Hello from the game!", png)
    end },
    { "Vibrate", function() action:Vibrate(300, 128) end },
    { "Reminder in 1 min", function()
      local at = os.date("%H:%M", os.time() + 60)
      push:schedule("Your daily gift is waiting", at)
      Status("reminder at " .. at)
    end },
    { "Track event", function()
      CS.GameSdk.trackEventWithMoney("dev_purchase", 0.99)
      Status("tracked dev_purchase")
    end },
    { "Network time", function()
      Status("asking the time service...")
      CS.ScreenUtils.GetNetTime(function(ok, text)
        Status(ok and ("time: " .. string.sub(text, 1, 60)) or "no network time")
      end)
    end },
  }
end

function M.OnInit(self, controller)
  CS.AndroidAction.Instance():Init("desktop")
  CS.Push.Instance():Init("push-app-id")
  Ui.OnClick(self.CloseButton, "Services: close", function() CS.Vortel.UI.UIModule.Instance:CloseWindow("Services") end)
end

function M.OnOpen(self)
  local controller = self.Controller
  local list = self.List
  -- Buttons of an earlier opening go; the template stays.
  for i = list.ChildCount - 1, 0, -1 do
    local child = list:GetChild(i)
    if child.Name ~= "ButtonTemplate" then
      child:DestroyImmediate()
    end
  end
  for i, entry in ipairs(Actions(self)) do
    local row = self.ButtonTemplate:Instantiate(list)
    row.Name = "Action" .. i
    row:SetActive(true)
    local column = (i - 1) % 2
    local line = (i - 1) // 2
    row.Rect.AnchoredPosition = Vector2(column * 270, -line * 76)
    controller:GetControl("Text", "List/" .. row.Name .. "/Label").Content = entry[1]
    Ui.OnClick(controller:GetControl("Button", "List/" .. row.Name), "Services: " .. entry[1], entry[2])
  end
  self.Status.Content = "Each button calls one service."
end

return M
