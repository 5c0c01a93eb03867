-- Shared by the Upgrade window and the progress behaviour its template carries (one table
-- through the import cache).
local Log = CS.Vortel.Log

local M = {}

-- The background load the progress bar follows: the font bundle, read on a worker thread.
M.AssetPath = "Fonts/wqy-microhei.ttf"

function M.Start(window)
  M.Window = window
  if M.Loader == nil then
    M.Loader = CS.Vortel.AssetFileLoader.Load(M.AssetPath)
    Log.Info("Upgrade: loading " .. M.AssetPath)
  end
end

return M
