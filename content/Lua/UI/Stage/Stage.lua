-- A stage in play: the board scene loads behind the window, which counts moves and time.
local Log = CS.Vortel.Log
local Time = CS.Platform.Engine.Time
local UIModule = CS.Vortel.UI.UIModule
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Scene = require2("Common/Scene")
local Themes = require2("Common/Themes")
local Session = require2("Game/Session")
local Progress = require2("Game/Progress")
local Ads = require2("Common/Ads")
local Hints = require2("Game/Hints")
local Sound = require2("Common/Sound")

local M = {}

local function theme(id)
  for _, t in ipairs(Themes.All()) do
    if t.Id == id then return t end
  end
  return Themes.All()[1]
end

local function clock()
  local s = math.floor(Time.FrameTime - Session.Started)
  return string.format("%d:%02d", s // 60, s % 60)
end

local function refresh(self)
  self.MovesLabel.Content = Text.Format("TXT_MOVES", "Moves: {0}", Session.Board.Moves)
  self.TimeLabel.Content = clock()
end

function M.OnInit(self, controller)
  self.GiveUpLabel.Content = Text.Get("BTN_GIVE_UP", "Give up")
  self.HintLabel.Content = Text.Get("TXT_SLIDE_HINT", "Tap a tile next to the gap")
  Ui.OnClick(self.GiveUpButton, "Stage: give up pressed", function()
    CS.GameSdk.trackEvent("stage_give_up_" .. Session.Theme.Id .. "_" .. Session.StageNo)
    Ui.Switch("Stage", "Stages", Session.Theme.Id)
  end)
  self.HintButtonLabel.Content = Text.Get("BTN_HINT", "Hint")
  local window = self
  Ui.OnClick(self.HintButton, "Stage: hint pressed", function()
    -- A free hint (the daily gift) goes first; without one, a rewarded ad pays for it.
    if Hints.Use() then
      Log.Info("Stage: a free hint used, " .. Hints.Count() .. " left")
      if Session.Hint() and Session.Refresh ~= nil then
        Session.Refresh()
      end
      return
    end
    Ads.Rewarded("a hint", function()
      CS.GameSdk.trackEvent("ad_rewarded_hint")
      if Session.Hint() and Session.Refresh ~= nil then
        Session.Refresh()
      end
    end, function()
      window.HintLabel.Content = Text.Get("ADS_NOT_AVAILABLE", "No ad available. Please try again later.")
    end)
  end)
end

function M.OnOpen(self, themeId, stageNo)
  local t = theme(tonumber(themeId) or 1)
  stageNo = tonumber(stageNo) or 1
  Session.Start(t, stageNo, Time.FrameTime)
  self.StageLabel.Content = t.Id .. "-" .. stageNo
  local window = self
  Session.OnChanged = function()
    refresh(window)
    if Session.Won then
      Sound.Play("Win")
      Sound.Vibrate()
      local stars = Session.Stars()
      Progress.Won(t.Id, stageNo, stars)
      UIModule.Instance:OpenWindow("Win", t.Id, stageNo, Session.Board.Moves, stars)
    end
  end
  Session.OnTick = function()
    if not Session.Won then
      window.TimeLabel.Content = clock()
    end
  end
  refresh(self)
  Scene.Show("Scenes/Stage.scene", function(ok)
    -- A stage left while its scene still loaded (given up, or ended by an error) has gone already.
    if not ok and Scene.Owns("Stage") and UIModule.Instance:IsOpen("Stage") then
      Log.Error("Stage: the stage scene did not load")
      Ui.Switch("Stage", "Stages", t.Id)
    end
  end, "Stage")
end

function M.OnClose(self)
  Session.OnChanged = nil
  Session.OnTick = nil
  Scene.Hide("Stage")
  Log.Info("Stage: closed")
end

return M
