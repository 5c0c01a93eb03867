-- A yes/no question over the game (the "Confirm" window): a rewarded ad, giving up a stage. The
-- question waiting for its answer lives here, as the window's table is rebuilt for every call.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule

local M = {}

M.Pending = nil   -- { Message, Yes, No, OnYes, OnNo } of the question on screen

-- Asks; onYes or onNo (either may be nil) runs once the player answers, after the window closes.
function M.Ask(message, yes, no, onYes, onNo)
  M.Pending = { Message = message, Yes = yes, No = no, OnYes = onYes, OnNo = onNo }
  Log.Info("Confirm: " .. message)
  UIModule.Instance:OpenWindow("Confirm")
end

function M.IsOpen()
  return M.Pending ~= nil
end

-- The answer: closes the window, then runs what the answer asked for.
function M.Answer(yes)
  local pending = M.Pending
  M.Pending = nil
  UIModule.Instance:CloseWindow("Confirm")
  if pending == nil then
    return
  end
  Log.Info("Confirm: answered " .. (yes and "yes" or "no"))
  local fn = yes and pending.OnYes or pending.OnNo
  if fn ~= nil then
    fn()
  end
end

return M
