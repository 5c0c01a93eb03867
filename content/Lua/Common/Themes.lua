-- The themes the main window lists, from the ThemeConfig table when it is there.
local Log = CS.Vortel.Log

local M = {}

local function fromTable()
  local settings = CS.AppSettings and CS.AppSettings.ThemeConfigSettings
  if settings == nil then
    return nil
  end
  local ok, rows = pcall(function() return settings.GetInstance():GetAll() end)
  if not ok or rows == nil then
    Log.Warning("ThemeConfig could not be read: " .. tostring(rows))
    return nil
  end
  local list = {}
  for i = 0, rows.Count - 1 do
    local row = rows[i]
    list[#list + 1] = { Id = row.Id, Name = row.Name, Stages = row.StageCount }
  end
  table.sort(list, function(a, b) return a.Id < b.Id end)
  return list
end

function M.All()
  return fromTable() or {
    { Id = 1, Name = "Theme 1", Stages = 10 },
    { Id = 2, Name = "Theme 2", Stages = 10 },
    { Id = 3, Name = "Theme 3", Stages = 10 },
  }
end

return M
