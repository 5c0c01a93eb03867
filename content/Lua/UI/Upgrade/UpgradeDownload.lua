-- Live update on the Upgrade window: asks the host's update client for new content, shows bytes
-- and files as they arrive, installs the whole set and opens the home screen on it. When there
-- is nothing new, or no network, or anything goes wrong, the window says so in the player's
-- language and the Start button plays the installed content.
local Log = CS.Vortel.Log
local UpdateClient = CS.Vortel.UpdateClient
local UpdateState = CS.Vortel.UpdateState
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")

local M = {}

local MB = 1024 * 1024

-- The texts of the states that end a check; the keys come from the client.
local fallbacks = {
  UPDATE_UPTODATE = "Your content is up to date.",
  UPDATE_INSTALLED = "Update installed.",
  UPDATE_FAULT_NOSERVER = "Updates are off: playing the installed content.",
  UPDATE_FAULT_NETWORK = "No connection to the update server: playing the installed content.",
  UPDATE_FAULT_NOTFOUND = "No update was found on the server: playing the installed content.",
  UPDATE_FAULT_SERVER = "The update server has a problem: playing the installed content.",
  UPDATE_FAULT_TIMEOUT = "The update server is too slow: playing the installed content.",
  UPDATE_FAULT_UNTRUSTED = "The update is not from the game's publisher and was refused.",
  UPDATE_FAULT_DAMAGED = "The update arrived damaged and was not installed.",
  UPDATE_FAULT_DISKFULL = "Not enough free space for the update.",
  UPDATE_FAULT_UNWRITABLE = "The update cannot be saved on this device.",
}

-- Starts a check the first time the window opens in a run; later openings show how it ended.
function M.Start(window)
  M.Window = window
  M.Shown = nil
  local client = UpdateClient.Instance
  if client.State == UpdateState.Idle then
    client:Check()
    Log.Info("Upgrade: checking for an update (installed version " .. client.InstalledVersion .. ")")
  end
end

-- Per frame. True while an update is under way, so the progress bar is the download's.
function M.Step()
  local window = M.Window
  if window == nil then
    return false
  end
  local client = UpdateClient.Instance
  local state = client.State
  if state == UpdateState.Checking then
    window.Status.Content = Text.Get("UPDATE_CHECKING", "Checking for updates...")
    return true
  elseif state == UpdateState.Downloading then
    window.Progress.Value = client.Progress
    window.Status.Content = string.format("%s %d/%d  %.1f/%.1f MB",
      Text.Get("UPDATE_DOWNLOADING", "Downloading the update"),
      client.FilesDone, client.FilesTotal, client.BytesDone / MB, client.BytesTotal / MB)
    return true
  elseif state == UpdateState.Ready then
    window.Progress.Value = 1
    window.Status.Content = Text.Get("UPDATE_INSTALLING", "Installing the update...")
    if client:Install() then
      Log.Info("Upgrade: update installed, version " .. client.InstalledVersion)
      M.Window = nil
      Ui.Switch("Upgrade", "Home")
    end
    return true
  end
  if M.Shown ~= state then
    M.Shown = state
    local key = client.FaultKey
    window.Status.Content = Text.Get(key, fallbacks[key] or key)
    Log.Info("Upgrade: update check ended: " .. key)
  end
  return false
end

return M
