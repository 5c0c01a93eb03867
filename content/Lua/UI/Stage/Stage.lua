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
local Confirm = require2("Common/Confirm")
local Application = CS.Platform.Engine.Application
local Transition = require2("Common/Transition")

local M = {}

local function theme(id)
  for _, t in ipairs(Themes.All()) do
    if t.Id == id then return t end
  end
  return Themes.All()[1]
end

local function clock()
  local s = math.floor(Session.Elapsed)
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
    if Session.Won then
      return
    end
    Confirm.Ask(Text.Get("CONFIRM_GIVE_UP", "Give up this stage? Your moves will be lost."),
      Text.Get("BTN_GIVE_UP", "Give up"), Text.Get("BTN_KEEP_PLAYING", "Keep playing"), function()
        CS.GameSdk.trackEvent("stage_give_up_" .. Session.Theme.Id .. "_" .. Session.StageNo)
        Ui.Switch("Stage", "Stages", Session.Theme.Id)
      end)
  end)
  self.HintButtonLabel.Content = Text.Get("BTN_HINT", "Hint")
  local window = self
  Ui.OnClick(self.HintButton, "Stage: hint pressed", function()
    -- A free hint (the daily gift) goes first; without one, a rewarded ad pays for it.
    if Session.Won or Session.Board == nil or Session.Board.History[1] == nil then
      return
    end
    local function show()
      if Session.Hint() ~= nil then
        window.HintLabel.Content = Text.Get("TXT_HINT_TILE", "Slide the pulsing tile")
      end
    end
    if Hints.Use() then
      Log.Info("Stage: a free hint used, " .. Hints.Count() .. " left")
      show()
      return
    end
    Confirm.Ask(Text.Get("ADS_CONFIRM_HINT", "Watch a short video for a hint?"),
      Text.Get("BTN_WATCH", "Watch"), Text.Get("BTN_NOT_NOW", "Not now"), function()
        Ads.Rewarded("a hint", function()
          CS.GameSdk.trackEvent("ad_rewarded_hint")
          show()
        end, function()
          window.HintLabel.Content = Text.Get("ADS_NOT_AVAILABLE", "No ad available. Please try again later.")
        end)
      end)
  end)
end

function M.OnOpen(self, themeId, stageNo)
  local t = theme(tonumber(themeId) or 1)
  stageNo = tonumber(stageNo) or 1
  Session.Start(t, stageNo, Time.FrameTime)
  self.StageLabel.Content = t.Id .. "-" .. stageNo
  self.HintLabel.Content = Text.Get("TXT_SLIDE_HINT", "Tap a tile next to the gap")
  local window = self
  Session.OnChanged = function()
    refresh(window)
    if Session.Won then
      Sound.Play("Win")
      Sound.Vibrate()
      local stars, moves = Session.Stars(), Session.Board.Moves
      Progress.Won(t.Id, stageNo, stars)
      -- The finished picture shows on the board for a moment before the panel covers it.
      local function panel()
        if UIModule.Instance:IsOpen("Stage") and not Transition.IsClosing("Stage") then
          UIModule.Instance:OpenWindow("Win", t.Id, stageNo, moves, stars)
        end
      end
      window.HintLabel.Content = Text.Get("TXT_PICTURE_COMPLETE", "Picture complete!")
      if Session.OnSolved ~= nil then
        Session.OnSolved(panel)
      else
        panel()
      end
    end
  end
  Session.OnTick = function()
    -- The clock stands still while an ad plays, a question waits, or the game is paused or not in front.
    local held = Ads.Playing() or Confirm.IsOpen() or Application.IsPaused or not Application.IsFocused
    Session.Advance(Time.DeltaTime, held)
    if not Session.Won then
      window.TimeLabel.Content = clock()
    end
  end
  refresh(self)
  -- The stage window opened again over its own board (the next stage) sets that board up afresh.
  if Scene.Owns("Stage") and Session.Reset ~= nil then
    Session.Reset()
  end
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
