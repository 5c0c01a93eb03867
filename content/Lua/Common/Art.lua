-- The game's pictures (drawn by the content build): a puzzle picture per stage and a backdrop per
-- theme, named by the tables' SenceBgTexturePath. Loaded once and kept for the rest of the run.
local Log = CS.Vortel.Log
local TextureLoader = CS.Vortel.TextureLoader

local M = {}

local loaded = {}   -- path -> { Loader, Texture, Waiting }

local function row(settings, id)
  local ok, r = pcall(function() return CS.AppSettings[settings].Get(id) end)
  return ok and r or nil
end

function M.PuzzlePath(themeId, stageNo)
  local r = row("ThemeStageConfigSettings", themeId * 100 + stageNo)
  return r ~= nil and r.SenceBgTexturePath or string.format("Art/Puzzles/%d-%02d.png", themeId, stageNo)
end

function M.BackdropPath(themeId)
  local r = row("ThemeConfigSettings", themeId)
  return r ~= nil and r.SenceBgTexturePath or string.format("Art/Themes/Theme%d.png", themeId)
end

-- The part of a picture that covers a w x h area without stretching it: (scale, offset) of u and v.
function M.Cover(w, h, texW, texH)
  local area, picture = w / h, texW / texH
  if area < picture then
    local su = area / picture
    return su, 1, (1 - su) / 2, 0
  end
  local sv = picture / area
  return 1, sv, 0, (1 - sv) / 2
end

-- Shows a picture on a full-window raw image, cropped to the window's shape.
function M.Show(rawImage, texture)
  if texture == nil or rawImage.IsDestroyed then
    return
  end
  local Screen = CS.Platform.Engine.Screen
  local su, sv, ou, ov = M.Cover(Screen.Width, Screen.Height, texture.Width, texture.Height)
  rawImage.Texture = texture
  rawImage.UVRect = CS.Platform.Engine.Rect(ou, ov, su, sv)
end

-- Calls done(texture) once the picture is there (at once when it already is); nil when it cannot load.
function M.Load(path, done)
  local entry = loaded[path]
  if entry ~= nil and entry.Waiting == nil then
    done(entry.Texture)
    return
  end
  if entry ~= nil then
    entry.Waiting[#entry.Waiting + 1] = done
    return
  end
  entry = { Waiting = { done } }
  loaded[path] = entry
  entry.Loader = TextureLoader.Load(path, function(ok, texture)
    if not ok then
      Log.Warning("Art: " .. path .. " did not load")
      texture = nil
    end
    entry.Texture = texture
    local waiting = entry.Waiting
    entry.Waiting = nil
    for _, fn in ipairs(waiting) do
      fn(texture)
    end
  end)
end

return M
