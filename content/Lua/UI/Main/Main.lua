-- The main window: the themes, one row each, and a close button back to the home screen.
local Log = CS.Vortel.Log
local Vector2 = CS.System.Numerics.Vector2
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Themes = require2("Common/Themes")

local M = {}

local RowHeight = 110

function M.OnInit(self, controller)
  self.Title.Content = Text.Get("UI_TITLE_SELECT_THEME", "Select Theme")
  self.CloseLabel.Content = Text.Get("BTN_CLOSE", "Close")
  Ui.OnClick(self.CloseButton, "Main: close pressed", function() Ui.Switch("Main", "Home") end)
  self.WidgetsLabel.Content = Text.Get("BTN_WIDGETS", "Widgets")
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
    row.Rect.AnchoredPosition = Vector2(0, -(i - 1) * RowHeight - 48)
    controller:GetControl("Text", "List/" .. row.Name .. "/Name").Content = theme.Name
    controller:GetControl("Text", "List/" .. row.Name .. "/Stages").Content =
      (Text.Get("TXT_STAGE", "Stage {0}"):gsub("{0}", "1-" .. theme.Stages, 1))
    local pick = theme
    Ui.OnClick(controller:GetControl("Button", "List/" .. row.Name), "Main: theme " .. theme.Id .. " pressed", function()
      Ui.Switch("Main", "Stages", pick.Id)
    end)
  end
  Log.Info("Main: opened with " .. #themes .. " themes")
end

function M.OnClose(self)
  Log.Info("Main: closed")
end

return M
