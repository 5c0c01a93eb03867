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

local VTool = CS.Vortel.VTool

-- Corner radii in canvas units: buttons, and the panels and cards windows sit their content on.
M.ButtonRadius, M.PanelRadius = 14, 22

local function rounded(n, imageType, buttonType)
  local image = n:GetBehaviour(imageType)
  if image ~= nil and image.Sprite == nil then
    local radius = nil
    if n:GetBehaviour(buttonType) ~= nil then
      radius = M.ButtonRadius
    elseif n.Name == "Panel" or n.Name == "HintsBack" then
      radius = M.PanelRadius
    end
    if radius ~= nil then
      image.Sprite = CS.RoundedCorners.Sprite(radius)
      image.Type = CS.Platform.Engine.UI.ImageType.Sliced
    end
  end
  for i = 0, n.ChildCount - 1 do
    rounded(n:GetChild(i), imageType, buttonType)
  end
end

-- Gives a window's buttons and panels rounded corners (plain images keep their own sprite).
function M.Round(node)
  rounded(node, VTool.FindType("Platform.Engine.UI.Image"), VTool.FindType("Platform.Engine.UI.Button"))
end

-- Leaves one window for another (with its arguments): the first fades out while the second fades in.
function M.Switch(from, to, ...)
  Transition.Out(from)
  UIModule.Instance:OpenWindow(to, ...)
end

return M
