-- Small helpers the window scripts share.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local Sound = require2("Common/Sound")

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

-- Closes one window and opens another (with its arguments).
function M.Switch(from, to, ...)
  UIModule.Instance:CloseWindow(from)
  UIModule.Instance:OpenWindow(to, ...)
end

return M
