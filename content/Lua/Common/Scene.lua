-- The scene shown behind a window: one at a time. Its loader is held here and released when the
-- scene goes, so the scene's bundles are freed by the next collection instead of staying loaded.
-- A window's close can come after the next window has shown its own scene (the close waits for
-- a fade-out), so a window that names itself hides the scene only while it is still its own.
local SceneLoader = CS.Vortel.SceneLoader

local M = {}

local current = nil
local owner = nil
local shownToken = nil

-- Unloads the current scene and gives its loader back (when `window` is given: only its own).
function M.Hide(window)
  if window ~= nil and window ~= owner then
    return
  end
  SceneLoader.UnloadPreScene()
  shownToken = nil
  if current ~= nil then
    current:Release()
    current = nil
  end
  owner = nil
end

-- Whether the scene shown now is the one this window asked for.
function M.Owns(window)
  return owner == window
end

-- Replaces the current scene with the one at path; callback(ok) once it is in (or failed). A
-- window opened again over its own scene (a language change reruns the opening) keeps it.
function M.Show(path, callback, window)
  if window ~= nil and window == owner and current ~= nil then
    return current
  end
  M.Hide()
  -- A load cut short by Hide (its window closed meanwhile) reports nothing: the window is gone.
  local shown = {}
  shownToken = shown
  current = SceneLoader.Load(path, function(ok)
    if callback ~= nil and shownToken == shown then
      callback(ok)
    end
  end)
  owner = window
  return current
end

return M
