-- The themes the main window lists: ThemeConfig rows, their stages from ThemeStageConfig.
local Log = CS.Vortel.Log
local Text = require2("Common/Text")

local M = {}

-- Theme ids run 1, 2, 3...; a theme's stages are numbered id * 100 + 1, + 2, ... in ThemeStageConfig.
local function stageCount(stages, themeId)
  local n = 0
  while true do
    local row = stages.Get(themeId * 100 + n + 1)
    if row == nil or row.ParentId ~= themeId then
      return n
    end
    n = n + 1
  end
end

local function fromTables()
  local settings = CS.AppSettings
  if settings == nil or settings.ThemeConfigSettings == nil then
    return nil
  end
  local ok, list = pcall(function()
    local themes, stages, list = settings.ThemeConfigSettings, settings.ThemeStageConfigSettings, {}
    local id = 1
    while true do
      local row = themes.Get(id)
      if row == nil then
        return list
      end
      list[#list + 1] = { Id = row.Id, NameKey = "THEME_" .. row.Id .. "_NAME", Stages = stageCount(stages, row.Id) }
      id = id + 1
    end
  end)
  if not ok then
    Log.Warning("The theme tables could not be read: " .. tostring(list))
    return nil
  end
  return list
end

function M.All()
  local list = fromTables()
  if list == nil or #list == 0 then
    -- No tables in this build: a placeholder list.
    list = {}
    for id = 1, 3 do
      list[id] = { Id = id, NameKey = "THEME_" .. id .. "_NAME", Stages = 10 }
    end
  end
  for _, theme in ipairs(list) do
    theme.Name = Text.Get(theme.NameKey, "Theme " .. theme.Id)
  end
  return list
end

return M
