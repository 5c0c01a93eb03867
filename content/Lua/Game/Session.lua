-- The stage being played, shared by the stage window (its counters) and the board behaviour (its tiles).
local Log = CS.Vortel.Log
local Puzzle = require2("Game/Puzzle")

local M = {}

M.Theme = nil       -- { Id, NameKey, Stages } of Common/Themes
M.StageNo = 1
M.Board = nil
M.Shuffle = 0
M.Started = 0
M.Elapsed = 0       -- seconds the stage has been played: the clock stands still while play is held
M.Won = false
M.OnChanged = nil   -- set by the stage window: called after every slide and at the win
M.OnTick = nil      -- set by the stage window: called every frame while the board is shown
M.Refresh = nil     -- set by the board: places the tiles again
M.ShowHint = nil    -- set by the board: marks the tile a hint points at (nil clears the mark)
M.OnSolved = nil    -- set by the board: shows the finished picture, then calls the function it gets
M.Reset = nil       -- set by the board: sets it up afresh for a new stage

function M.Start(theme, stageNo, now)
  local size, shuffle = Puzzle.Difficulty(theme.Id, stageNo)
  M.Theme, M.StageNo, M.Shuffle = theme, stageNo, shuffle
  M.Board = Puzzle.New(size, shuffle, theme.Id * 100 + stageNo)
  M.Started, M.Elapsed, M.Won = now, 0, false
  CS.GameSdk.trackEvent("stage_start_" .. theme.Id .. "_" .. stageNo)
  Log.Info(string.format("Stage: %d-%d started, %dx%d board shuffled by %d moves", theme.Id, stageNo, size, size, shuffle))
  Log.Info("Stage: board " .. table.concat(M.Board.Cells, ","))
end

-- A tap on a tile: slides it if it is next to the gap.
function M.Tap(tile)
  if M.Board == nil or M.Won then
    return false
  end
  if not Puzzle.Slide(M.Board, tile) then
    return false
  end
  Log.Info(string.format("Stage: slid tile %d, %d moves", tile, M.Board.Moves))
  if Puzzle.Solved(M.Board) then
    M.Won = true
    CS.GameSdk.trackEvent("stage_win_" .. M.Theme.Id .. "_" .. M.StageNo)
    Log.Info(string.format("Stage: %d-%d solved in %d moves", M.Theme.Id, M.StageNo, M.Board.Moves))
  end
  if M.OnChanged ~= nil then
    M.OnChanged()
  end
  return true
end

-- Adds a frame's time to the clock unless play is held (an ad, a question, a paused game).
function M.Advance(seconds, held)
  if M.Board == nil or M.Won or held then
    return
  end
  -- A frame after a long stall (a window dragged, a machine asleep) counts little.
  M.Elapsed = M.Elapsed + math.min(math.max(seconds, 0), 0.25)
end

-- The tile a hint points at (a free hint or a rewarded ad paid for it): the board marks it and the
-- player's own tap moves it. nil when there is nothing to hint.
function M.Hint()
  local tile = M.Board and Puzzle.Hint(M.Board)
  if tile == nil then
    return nil
  end
  Log.Info("Stage: hint shows tile " .. tile)
  if M.ShowHint ~= nil then
    M.ShowHint(tile)
  end
  return tile
end

function M.Stars()
  return Puzzle.Stars(M.Board.Moves, M.Shuffle)
end

return M
