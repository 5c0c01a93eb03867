-- Small helpers the window scripts share.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local Sound = require2("Common/Sound")
local Transition = require2("Common/Transition")

local M = {}

-- A window's table is rebuilt before every lifecycle call, so a button's listener is set afresh
-- each time instead of added again.
function M.OnClick(button, what, handler)
  local onClick = button.OnClick
  onClick:RemoveAllListeners()
  onClick:AddListener(function()
    Log.Info(what)
    Sound.Play("Tap")
    handler()
  end)
end

-- Leaves one window for another (with its arguments): the first fades out while the second fades in.
function M.Switch(from, to, ...)
  Transition.Out(from)
  UIModule.Instance:OpenWindow(to, ...)
end

return M
