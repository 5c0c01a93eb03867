-- The win screen over the finished stage: stars, moves, the next stage or back to the stages.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Themes = require2("Common/Themes")
local Ads = require2("Common/Ads")
local Progress = require2("Game/Progress")
local Picture = require2("Common/Picture")
local Shop = require2("Game/Shop")
local Art = require2("Common/Art")

-- An interstitial after every so many finished stages ([GameConfig] InterstitialEveryStages).
local function interstitialEvery()
  local ok, row = pcall(function() return CS.AppSettings.GameConfigSettings.Get("InterstitialEveryStages") end)
  return ok and row ~= nil and tonumber(row.Value) or 3
end

local M = {}

local shown = {}

local function stageCount(themeId)
  for _, t in ipairs(Themes.All()) do
    if t.Id == themeId then return t.Stages end
  end
  return 0
end

function M.OnInit(self, controller)
  self.Title.Content = Text.Get("UI_TITLE_STAGE_CLEAR", "Stage clear!")
  self.NextLabel.Content = Text.Get("BTN_NEXT", "Next")
  self.StagesLabel.Content = Text.Get("BTN_STAGES", "Stages")
  Ui.OnClick(self.NextButton, "Win: next pressed", function()
    UIModule.Instance:CloseWindow("Win")
    local function go()
      if shown.StageNo < stageCount(shown.ThemeId) then
        Ui.Switch("Stage", "Stage", shown.ThemeId, shown.StageNo + 1)
      else
        Ui.Switch("Stage", "Stages", shown.ThemeId)
      end
    end
    if Progress.CountWin(interstitialEvery()) then
      Log.Info("Win: an interstitial before the next stage")
      -- Right after an ad is when removing them is worth offering.
      Ads.Interstitial(function() Shop.Open(go) end)
    else
      go()
    end
  end)
  self.SaveLabel.Content = Text.Get("BTN_SAVE_GALLERY", "Save to Gallery")
  self.ShareLabel.Content = Text.Get("BTN_SHARE", "Share")
  self.PhotoLabel.Content = Text.Get("BTN_PHOTO_APP", "Photo app")
  Ui.OnClick(self.SaveButton, "Win: save pressed", function()
    Picture.Save(string.format("stage-%d-%d.png", shown.ThemeId, shown.StageNo))
  end)
  Ui.OnClick(self.ShareButton, "Win: share pressed", function() Picture.Share(false) end)
  Ui.OnClick(self.PhotoButton, "Win: photo app pressed", function() Picture.Share(true) end)
  Ui.OnClick(self.StagesButton, "Win: stages pressed", function()
    UIModule.Instance:CloseWindow("Win")
    Ui.Switch("Stage", "Stages", shown.ThemeId)
  end)
end

function M.OnOpen(self, themeId, stageNo, moves, stars)
  shown = { ThemeId = themeId, StageNo = stageNo }
  self.StarsLabel.Content = string.rep("★", stars) .. string.rep("☆", 3 - stars)
  self.MovesLabel.Content = Text.Format("TXT_MOVES", "Moves: {0}", moves)
  -- The panel covers the board, so it shows the finished picture itself.
  local picture = self.Picture
  local owner = self.Controller.UIName
  Art.Release(owner)
  Art.Load(owner, Art.PuzzlePath(themeId, stageNo), function(texture)
    if texture ~= nil and not picture.IsDestroyed then
      picture.Texture = texture
    end
  end)
  Log.Info(string.format("Win: stage %d-%d, %d moves, %d stars", themeId, stageNo, moves, stars))
end

function M.OnClose(self)
  Art.Release(self.Controller.UIName)
end

return M
