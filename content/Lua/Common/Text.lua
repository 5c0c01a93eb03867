-- Localised texts: the per-language string files first, then the all-languages table.
local I18NModule = CS.Quillon.I18NModule

local M = {}

function M.Language()
  return I18NModule.Lang
end

-- The text of a key in the current language; the fallback (or the key) when there is none.
function M.Get(key, fallback)
  local pair = I18NModule.Str(key)
  if pair ~= nil and pair.Translated ~= nil and pair.Translated ~= "" then
    return pair.Translated
  end
  return fallback or key
end

return M
