-- The game's pictures (drawn by the content build): a puzzle picture per stage and a backdrop per
-- theme, named by the tables' SenceBgTexturePath.
local Log = CS.Vortel.Log
local TextureLoader = CS.Vortel.TextureLoader

local M = {}

local held = {}   -- owner -> the loaders it holds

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

-- Shows a picture on a raw image, cropped to the image's shape at every draw (any window shape, resizes too).
function M.Show(rawImage, texture)
  if texture == nil or rawImage.IsDestroyed then
    return
  end
  rawImage.Texture = texture
  rawImage.Cover = true
end

-- Loads a picture for an owner (a window or a board) and calls done(texture), nil when it cannot
-- load; the owner lets go of its pictures with Release, so closed windows hold nothing. A load the
-- owner let go of before it finished calls nothing and is no failure.
function M.Load(owner, path, done)
  local entry = {}
  entry.Loader = TextureLoader.Load(path, function(ok, texture)
    if entry.Released then
      return
    end
    if not ok then
      Log.Warning("Art: " .. path .. " did not load")
      texture = nil
    end
    done(texture)
  end)
  local list = held[owner]
  if list == nil then
    list = {}
    held[owner] = list
  end
  list[#list + 1] = entry
end

function M.Release(owner)
  local list = held[owner]
  held[owner] = nil
  if list ~= nil then
    for _, entry in ipairs(list) do
      entry.Released = true
      entry.Loader:Release()
    end
  end
end

return M
