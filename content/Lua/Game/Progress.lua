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
  return stageNo <= M.Opened(themeId)
end

function M.Stars(themeId, stageNo)
  return Prefs.GetInt("stars_" .. themeId .. "_" .. stageNo, 0)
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
