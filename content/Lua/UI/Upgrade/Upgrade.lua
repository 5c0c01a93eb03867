-- The first window: title, a progress bar that follows a real background load, the argument the
-- window was opened with, and a button to the home screen.
local Log = CS.Vortel.Log
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local State = require2("UI/Upgrade/UpgradeState")
local Download = require2("UI/Upgrade/UpgradeDownload")

local M = {}

function M.OnInit(self, controller)
  self.Title.Content = Text.Get("UI_TITLE_UPGRADE", "Upgrade")
  self.StartLabel.Content = Text.Get("BTN_START", "Start")
  Ui.OnClick(self.StartButton, "Upgrade: start pressed", function() Ui.Switch("Upgrade", "Home") end)
end

function M.OnOpen(self, arg)
  -- The content fades in each time the window opens.
  local Tweening = CS.Platform.Sdk.Tweening
  self.Group.Alpha = 0
  Tweening.ShortcutExtensions.DOFade(self.Group, 1, 0.4):SetEase(Tweening.Ease.OutQuad)
  -- The argument names the platform ("android"): for the log and a development build, not the player.
  self.ArgText.Content = tostring(arg)
  self.ArgText.Node:SetActive(CS.Platform.Engine.Application.IsDevelopmentBuild)
  State.Start(self)
  Download.Start(self)
  Log.Info("Upgrade: opened with " .. tostring(arg))
end

function M.OnClose(self)
  Log.Info("Upgrade: closed")
end

return M
