-- Free hints the player holds (the daily gift grants them), kept in the player preferences.
-- A hint with none left costs a rewarded ad instead.
local Prefs = CS.Platform.Engine.PlayerPrefs

local M = {}

function M.Count()
  return math.max(0, Prefs.GetInt("free_hints", 0))
end

function M.Add(n)
  Prefs.SetInt("free_hints", M.Count() + n)
  Prefs.Save()
end

-- Takes one free hint; false when there is none.
function M.Use()
  local n = M.Count()
  if n <= 0 then
    return false
  end
  Prefs.SetInt("free_hints", n - 1)
  Prefs.Save()
  return true
end

return M
