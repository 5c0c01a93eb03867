-- The main window: the themes, one row each, and a close button back to the home screen.
local Log = CS.Vortel.Log
local Vector2 = CS.System.Numerics.Vector2
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Themes = require2("Common/Themes")
local Scene = require2("Common/Scene")
local ThemeSelect = require2("Game/ThemeSelect")

local M = {}

local TabWidth = 160
local Picked, Idle = CS.Platform.Engine.Color(0.23, 0.53, 1.0, 1.0), CS.Platform.Engine.Color(0.18, 0.25, 0.34, 1.0)

-- The theme in front of the depth view: its name, its tab lit, the play button opening it.
local function showPicked(self, themes)
  local theme = themes[ThemeSelect.Index] or themes[1]
  self.ThemeName.Content = theme.Name
  for i = 1, #themes do
    local tab = self.List:Find("Theme" .. i)
    if tab ~= nil then
      self.Controller:GetControl("Image", "List/Theme" .. i).Color = i == ThemeSelect.Index and Picked or Idle
    end
  end
end

function M.OnInit(self, controller)
  self.Title.Content = Text.Get("UI_TITLE_SELECT_THEME", "Select Theme")
  self.CloseLabel.Content = Text.Get("BTN_CLOSE", "Close")
  Ui.OnClick(self.CloseButton, "Main: close pressed", function() Ui.Switch("Main", "Home") end)
  self.WidgetsLabel.Content = Text.Get("BTN_WIDGETS", "Widgets")
  -- The widgets showcase is for the game's developers: a development build shows its button.
  self.WidgetsButton.Node:SetActive(CS.Platform.Engine.Application.IsDevelopmentBuild)
  Ui.OnClick(self.WidgetsButton, "Main: widgets pressed", function() Ui.Switch("Main", "Widgets") end)
  self.SettingsLabel.Content = Text.Get("BTN_SETTINGS", "Settings")
  -- Settings opens over this window, so a language change shows here at once.
  Ui.OnClick(self.SettingsButton, "Main: settings pressed", function() CS.Vortel.UI.UIModule.Instance:OpenWindow("Settings") end)
end

function M.OnOpen(self)
  local controller = self.Controller
  local list = self.List
  -- Rows of an earlier opening go; the template row stays.
  for i = list.ChildCount - 1, 0, -1 do
    local child = list:GetChild(i)
    if child.Name ~= "RowTemplate" then
      child:DestroyImmediate()
    end
  end
  local themes = Themes.All()
  for i, theme in ipairs(themes) do
    local row = self.RowTemplate:Instantiate(list)
    row.Name = "Theme" .. i
    row:SetActive(true)
    row.Rect.AnchoredPosition = Vector2((i - (#themes + 1) / 2) * TabWidth, 0)
    controller:GetControl("Text", "List/" .. row.Name .. "/Name").Content = theme.Name
    controller:GetControl("Text", "List/" .. row.Name .. "/Stages").Content =
      Text.Format("TXT_STAGE", "Stage {0}", "1-" .. theme.Stages)
    local pick = theme
    Ui.OnClick(controller:GetControl("Button", "List/" .. row.Name), "Main: theme " .. theme.Id .. " pressed", function()
      Ui.Switch("Main", "Stages", pick.Id)
    end)
  end
  self.SwipeHint.Content = Text.Get("TXT_DRAG_PAGES", "Drag the pages up or down")
  self.PlayLabel.Content = Text.Get("BTN_PLAY", "Play")
  local window = self
  Ui.OnClick(self.PlayButton, "Main: play pressed", function()
    local pick = themes[ThemeSelect.Index] or themes[1]
    Log.Info("Main: playing theme " .. pick.Id)
    Ui.Switch("Main", "Stages", pick.Id)
  end)
  ThemeSelect.OnChanged = function()
    Log.Info("Main: theme " .. ThemeSelect.Index .. " in front")
    showPicked(window, themes)
  end
  showPicked(self, themes)
  Scene.Show("Scenes/Themes.scene", function(ok)
    -- A load cut short because the window closed meanwhile is no fault.
    if not ok and Scene.Owns("Main") then
      Log.Error("Main: the theme pages did not load")
    end
  end, "Main")
  Log.Info("Main: opened with " .. #themes .. " themes")
end

function M.OnClose(self)
  ThemeSelect.OnChanged = nil
  Scene.Hide("Main")
  Log.Info("Main: closed")
end

return M
