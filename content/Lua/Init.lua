-- Boot script: the Lua module runs it once at start-up, after registering require2.
-- It ships encrypted in the in-app root (Lua/Init.lua.bytes); an update file of the same
-- name in the per-user data folder replaces it.
local Log = CS.Vortel.Log

Log.Info("Init.lua: scripts are running (" .. _VERSION .. ")")

-- Shared helpers the windows use; loading them here makes a broken helper fail the start-up.
local Text = require2("Common/Text")
local Themes = require2("Common/Themes")
Log.Info("Init.lua: language " .. Text.Language() .. ", " .. #Themes.All() .. " themes")

-- The music starts with the game (when its switch is on) and the effects load ahead.
local Sound = require2("Common/Sound")
Sound.Preload()
Sound.Refresh()

-- A script error during play ends the stage instead of leaving the player in a broken one.
require2("Game/StageGuard").Install()
