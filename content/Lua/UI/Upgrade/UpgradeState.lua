-- Shared by the Upgrade window and the progress behaviour its template carries (one table
-- through the import cache).
local Log = CS.Vortel.Log

local M = {}

-- The background load the progress bar follows: the font bundle, read on a worker thread.
M.AssetPath = "Fonts/wqy-microhei.ttf"

-- The load runs as a chain: start it, wait (at most 30 s) until it completed, report how it ended.
function M.Start(window)
  M.Window = window
  if M.Chain == nil then
    M.Chain = CS.Vortel.VAsync.Start()
      :Then(function()
        M.Loader = CS.Vortel.AssetFileLoader.Load(M.AssetPath)
        Log.Info("Upgrade: loading " .. M.AssetPath)
      end)
      :When(function() return M.Loader.IsCompleted end, 30)
      :Then(function()
        -- The progress behaviour reports it too when it sees the end first; once is enough.
        if not M.Reported then
          M.Reported = true
          Log.Info("Upgrade: background load finished, ok = " .. tostring(M.Loader.IsSuccess))
        end
      end)
  end
end

return M
