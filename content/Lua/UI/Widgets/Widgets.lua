-- The widget showcase: the switch and the link in the window, the 3D widgets in the scene
-- "Scenes/Widgets.scene" loaded while the window is open. The switch turns the grey filter on.
local Log = CS.Vortel.Log
local SceneManager = CS.Platform.Engine.SceneManager
local Shader = CS.Platform.Engine.Shader
local VTool = CS.Vortel.VTool
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Scene = require2("Common/Scene")

local M = {}

-- How dark the grey filter makes the scene when the switch is on (1 = unchanged).
local FilterOn = 0.45

local function sceneNode(path)
  local scene = SceneManager.GetSceneByName("Widgets")
  if scene == nil or scene.Roots.Count == 0 then
    return nil
  end
  return scene.Roots[0]:Find(path)
end

local function behaviour(path, typeName)
  local node = sceneNode(path)
  return node and node:GetBehaviour(VTool.FindType(typeName))
end

local function applyFilter(on)
  local flash = behaviour("Camera", "ScreenFlash")
  if flash ~= nil then
    flash.darkPercent = on and FilterOn or 1
  end
end

function M.OnInit(self, controller)
  self.Title.Content = Text.Get("UI_TITLE_WIDGETS", "Widgets")
  self.FilterLabel.Content = Text.Get("TXT_GREY_FILTER", "Grey filter")
  self.HintLabel.Content = Text.Get("TXT_DRAG_PAGES", "Drag the pages up or down")
  self.LinkLabel.Content = Text.Get("TXT_PRIVACY", "Privacy policy")
  self.CloseLabel.Content = Text.Get("BTN_CLOSE", "Close")
  Ui.OnClick(self.CloseButton, "Widgets: close pressed", function() Ui.Switch("Widgets", "Main") end)
  local switch = self.Switch
  switch.OnChange:RemoveAllListeners()
  switch.OnChange:AddListener(function()
    Log.Info("Widgets: grey filter " .. (switch.currentValue == 1 and "on" or "off"))
    applyFilter(switch.currentValue == 1)
  end)
end

function M.OnOpen(self)
  local switch = self.Switch
  Scene.Show("Scenes/Widgets.scene", function(ok)
    if not ok then
      -- A load cut short because the window was left meanwhile is no fault.
      if Scene.Owns("Widgets") then
        Log.Error("Widgets: the showcase scene did not load")
      end
      return
    end
    local flash = behaviour("Camera", "ScreenFlash")
    if flash ~= nil then
      flash.shader = Shader.Find("Hidden/ColorMultiply")
    end
    applyFilter(switch.currentValue == 1)
    Log.Info("Widgets: showcase scene loaded")
  end, "Widgets")
end

function M.OnClose(self)
  Scene.Hide("Widgets")
  Log.Info("Widgets: closed")
end

return M
