-- Values of the GameConfig table, with a fallback when the row or the table is missing.
local M = {}

function M.Text(key, fallback)
  local ok, row = pcall(function() return CS.AppSettings.GameConfigSettings.Get(key) end)
  if ok and row ~= nil and row.Value ~= "" then
    return row.Value
  end
  return fallback
end

function M.Number(key, fallback)
  return tonumber(M.Text(key, nil)) or fallback
end

return M
