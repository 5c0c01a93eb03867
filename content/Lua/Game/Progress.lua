-- The player's progress, kept in the player preferences (saved atomically in the per-user folder):
-- how many stages of each theme are open and the best stars of each stage.
local Prefs = CS.Platform.Engine.PlayerPrefs

local M = {}

-- Stages open from the start of every theme (the first is always open).
M.FreeStages = 1

function M.Opened(themeId)
  return math.max(M.FreeStages, Prefs.GetInt("opened_" .. themeId, M.FreeStages))
end

function M.IsOpen(themeId, stageNo)
  return stageNo <= M.Opened(themeId) or Prefs.GetInt("unlocked_" .. themeId .. "_" .. stageNo, 0) == 1
end

function M.Stars(themeId, stageNo)
  return Prefs.GetInt("stars_" .. themeId .. "_" .. stageNo, 0)
end

-- Opens one stage early (a rewarded ad paid for it).
function M.Unlock(themeId, stageNo)
  Prefs.SetInt("unlocked_" .. themeId .. "_" .. stageNo, 1)
  Prefs.Save()
end

function M.AdsRemoved()
  return Prefs.GetInt("ads_removed", 0) == 1
end

-- Counts finished stages; true when an interstitial is due (every `every` wins).
function M.CountWin(every)
  local wins = Prefs.GetInt("wins", 0) + 1
  Prefs.SetInt("wins", wins)
  Prefs.Save()
  return every > 0 and wins % every == 0 and not M.AdsRemoved()
end

-- Records a win: the best stars stay, the next stage opens.
function M.Won(themeId, stageNo, stars)
  if stars > M.Stars(themeId, stageNo) then
    Prefs.SetInt("stars_" .. themeId .. "_" .. stageNo, stars)
  end
  if stageNo + 1 > M.Opened(themeId) then
    Prefs.SetInt("opened_" .. themeId, stageNo + 1)
  end
  Prefs.Save()
end

return M
