-- The phone's Back (Esc on the desktop, or the mouse's back button): the window on top goes back
-- the way its own close button does; at the home screen (and the first window) the player is asked
-- whether to quit. The host hands each press to Press.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local VTool = CS.Vortel.VTool
local Text = require2("Common/Text")
local Confirm = require2("Common/Confirm")
local Ads = require2("Common/Ads")

local M = {}

-- The button a press of Back stands for, in each window.
M.Buttons = {
  Confirm = "Panel/NoButton",
  Offer = "Panel/CloseButton",
  Settings = "CloseButton",
  Services = "CloseButton",
  Win = "Panel/StagesButton",
  Stage = "GiveUpButton",
  Stages = "BackButton",
  Main = "CloseButton",
  Widgets = "CloseButton",
}

-- Windows where Back leaves the game.
M.Quits = { Home = true, Upgrade = true }

local opened, count = {}, 0   -- window name -> when it last opened

-- Called as every window opens (Common/Transition).
function M.Opened(name)
  count = count + 1
  opened[name] = count
end

-- The open window in front: the highest sorting order, then the last opened. Windows fading out
-- toward their close do not count.
function M.Top()
  local ui = UIModule.Instance
  local canvasType = VTool.FindType("Platform.Engine.UI.Canvas")
  local closing = require2("Common/Transition").IsClosing
  local top, topOrder, topWhen = nil, nil, -1
  for name, when in pairs(opened) do
    local controller = ui:GetOpenedWindow(name)
    if controller ~= nil and not closing(name) then
      local canvas = controller.Node:GetBehaviour(canvasType)
      local order = canvas ~= nil and canvas.SortingOrder or 0
      if topOrder == nil or order > topOrder or (order == topOrder and when > topWhen) then
        top, topOrder, topWhen = name, order, when
      end
    end
  end
  return top
end

function M.Press()
  if Ads.Playing() then
    return
  end
  local top = M.Top()
  if top == nil then
    return
  end
  Log.Info("Back: pressed over " .. top)
  if M.Quits[top] then
    Confirm.Ask(Text.Get("CONFIRM_QUIT", "Leave the game?"), Text.Get("BTN_QUIT", "Quit"),
      Text.Get("BTN_KEEP_PLAYING", "Keep playing"), function()
        Log.Info("Back: quitting")
        CS.Platform.Engine.Application.Quit()
      end)
    return
  end
  local path = M.Buttons[top]
  local controller = UIModule.Instance:GetOpenedWindow(top)
  local button = path and controller:GetControl("Button", path)
  if button ~= nil and button.Node.ActiveInHierarchy then
    button.OnClick:Invoke()
  end
end

return M
