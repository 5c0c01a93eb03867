-- Per-frame: shows the background load's progress on the Upgrade window.
local Log = CS.Vortel.Log
local Text = require2("Common/Text")
local State = require2("UI/Upgrade/UpgradeState")
local Download = require2("UI/Upgrade/UpgradeDownload")

local B = {}

function B.Update(self, behaviour)
  -- While an update downloads, the bar shows the download instead.
  if Download.Step() then
    return
  end
  local loader, window = State.Loader, State.Window
  if loader == nil or window == nil then
    return
  end
  local done = loader.IsCompleted
  local p = done and 1 or loader.Progress
  local percent = math.floor(p * 100 + 0.5)
  window.Progress.Value = p
  -- The text is made again only when it would read differently.
  if self.Shown ~= percent or self.ShownOn ~= window then
    self.Shown, self.ShownOn = percent, window
    window.ProgressText.Content = string.format("%s %d%%", Text.Get("TXT_LOADING", "Loading..."), percent)
  end
  if done and not State.Reported then
    State.Reported = true
    Log.Info("Upgrade: background load finished, ok = " .. tostring(loader.IsSuccess))
  end
end

return B
