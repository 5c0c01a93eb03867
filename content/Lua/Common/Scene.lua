-- The scene shown behind a window: one at a time. Its loader is held here and released when the
-- scene goes, so the scene's bundles are freed by the next collection instead of staying loaded.
local SceneLoader = CS.Vortel.SceneLoader

local M = {}

local current = nil

-- Unloads the current scene and gives its loader back.
function M.Hide()
  SceneLoader.UnloadPreScene()
  if current ~= nil then
    current:Release()
    current = nil
  end
end

-- Replaces the current scene with the one at path; callback(ok) once it is in (or failed).
function M.Show(path, callback)
  M.Hide()
  current = SceneLoader.Load(path, callback)
  return current
end

return M
