-- What the game does when the player leaves or pauses it: a localized reminder for the evening
-- through the push service, and an analytics event.
local Log = CS.Vortel.Log
local Text = require2("Common/Text")

local M = {}

local function config(key, fallback)
  local ok, row = pcall(function() return CS.AppSettings.GameConfigSettings.Get(key) end)
  return ok and row ~= nil and row.Value or fallback
end

function M.OnPause()
  local hour = tonumber(config("DailyReminderHour", "20")) or 20
  local minute = tonumber(config("DailyReminderMinute", "0")) or 0
  local push = CS.Push.Instance()
  push:Init("SceneCollector")
  push:schedule(Text.Get("PUSH_DAILY_REMINDER", "Your next stage is waiting!"), string.format("%d:%02d", hour, minute))
  CS.GameSdk.trackEvent("app_pause")
  Log.Info(string.format("Lifecycle: reminder scheduled for %d:%02d", hour, minute))
end

return M
