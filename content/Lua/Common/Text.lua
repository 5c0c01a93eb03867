-- Localised texts from the per-language string files; a build without them shows the fallbacks.
local Log = CS.Vortel.Log
local I18NModule = CS.Quillon.I18NModule

local Prefs = CS.Platform.Engine.PlayerPrefs

local M = {}

local available = nil

-- The player's choice, kept in the player preferences, wins over the configured language.
local saved = Prefs.GetString("language", "")
if saved ~= "" and saved ~= I18NModule.Lang then
  I18NModule.SetLang(saved)
  I18NModule.Reload()
end

function M.Language()
  return I18NModule.Lang
end

-- The text of a key in the current language; the fallback (or the key) when there is none.
function M.Get(key, fallback)
  if available ~= false then
    local ok, pair = pcall(I18NModule.Str, key)
    if not ok then
      available = false
      Log.Warning("No localised texts, showing the built-in ones: " .. tostring(pair))
    else
      available = true
      if pair ~= nil and pair.Translated ~= nil and pair.Translated ~= "" then
        return pair.Translated
      end
    end
  end
  return fallback or key
end

-- The text of a key with its "{0}" replaced by the value (as it stands: no pattern escapes).
function M.Format(key, fallback, value)
  local text = M.Get(key, fallback)
  return (text:gsub("{0}", function() return tostring(value) end, 1))
end

-- Switches the language at once (the next lookup reads the new file) and keeps the choice.
function M.SetLanguage(lang)
  Prefs.SetString("language", lang)
  Prefs.Save()
  if lang ~= I18NModule.Lang then
    I18NModule.SetLang(lang)
    I18NModule.Reload()
    available = nil
    -- Loaded now, not at the next lookup: the stand-ins' screens read only texts already loaded.
    M.Get("BTN_CLOSE")
    Log.Info("Text: language " .. lang)
  end
end

return M
