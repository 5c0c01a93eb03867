-- A script error while a stage is in play (the board's Update, a tap or button handler, an ad
-- callback) ends the stage instead of leaving it broken: the host has logged the error with its
-- chunk and line; the player goes back to the stage select with a message.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local Text = require2("Common/Text")
local Session = require2("Game/Session")
local Scene = require2("Common/Scene")

local M = {}

local function quietly(what, f)
  local ok, err = pcall(f)
  if not ok then
    Log.Error("StageGuard: " .. what .. " failed: " .. tostring(err))
  end
end

function M.OnError(chunk, line, message)
  local ui = UIModule.Instance
  if not ui:IsOpen("Stage") then
    return
  end
  local themeId = Session.Theme and Session.Theme.Id or 1
  Log.Error(string.format("StageGuard: stage %d-%d ended by a script error in %s line %d", themeId, Session.StageNo or 0, chunk, line))
  -- Nothing of the broken stage may run again: no taps, no ticks, no board.
  Session.OnChanged, Session.OnTick, Session.Board, Session.Won = nil, nil, nil, true
  quietly("closing the win screen", function() ui:CloseWindow("Win") end)
  quietly("closing the stage", function() ui:CloseWindow("Stage") end)
  quietly("unloading the stage scene", function() Scene.Hide("Stage") end)
  ui:OpenWindow("Stages", themeId, Text.Get("TXT_STAGE_ERROR", "Something went wrong in this stage. Please try again."))
end

-- Once per run; Init calls it.
function M.Install()
  if M.Installed then
    return
  end
  M.Installed = true
  CS.Quillon.ScriptErrors.add_ErrorEvent(function(chunk, line, message) M.OnError(chunk, line, message) end)
end

return M
