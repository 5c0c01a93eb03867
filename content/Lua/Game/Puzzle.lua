-- A sliding picture puzzle: tiles 1..n*n-1 on an n x n board, 0 is the gap. Pure Lua, no host calls.
local M = {}

-- A small deterministic generator, so a stage shuffles the same way every time.
local function generator(seed)
  local state = (seed * 2654435761) % 4294967296
  return function(n)
    state = (state * 1103515245 + 12345) % 2147483648
    return state % n + 1
  end
end

local function neighbours(size, gap)
  local r, c = (gap - 1) // size, (gap - 1) % size
  local list = {}
  if r > 0 then list[#list + 1] = gap - size end
  if r < size - 1 then list[#list + 1] = gap + size end
  if c > 0 then list[#list + 1] = gap - 1 end
  if c < size - 1 then list[#list + 1] = gap + 1 end
  return list
end

-- A solved board of the given size, shuffled by `moves` random slides (never undoing the last one).
function M.New(size, moves, seed)
  local cells = {}
  for i = 1, size * size - 1 do cells[i] = i end
  cells[size * size] = 0
  -- History: the tiles moved so far, shuffle included; sliding the last one again undoes it.
  local board = { Size = size, Cells = cells, Gap = size * size, Moves = 0, History = {} }
  local rand, previous = generator(seed), nil
  local done = 0
  while done < moves do
    local options = {}
    for _, cell in ipairs(neighbours(size, board.Gap)) do
      if cell ~= previous then options[#options + 1] = cell end
    end
    local pick = options[rand(#options)]
    previous = board.Gap
    board.History[#board.History + 1] = cells[pick]
    cells[board.Gap], cells[pick] = cells[pick], 0
    board.Gap = pick
    done = done + 1
  end
  if M.Solved(board) and moves > 0 then
    return M.New(size, moves, seed + 1)
  end
  return board
end

-- The cell (1-based, row-major) that holds a tile.
function M.CellOf(board, tile)
  for i, t in ipairs(board.Cells) do
    if t == tile then return i end
  end
  return nil
end

-- Slides a tile into the gap when it is next to it; true when it moved.
function M.Slide(board, tile)
  local cell = M.CellOf(board, tile)
  if cell == nil or tile == 0 then return false end
  for _, n in ipairs(neighbours(board.Size, board.Gap)) do
    if n == cell then
      board.Cells[board.Gap], board.Cells[cell] = tile, 0
      board.Gap = cell
      board.Moves = board.Moves + 1
      local history = board.History
      if history[#history] == tile then
        history[#history] = nil
      else
        history[#history + 1] = tile
      end
      return true
    end
  end
  return false
end

-- A tile that brings the board one step nearer to solved along a known way back.
function M.Hint(board)
  return board.History[#board.History]
end

function M.Solved(board)
  local last = board.Size * board.Size
  for i = 1, last - 1 do
    if board.Cells[i] ~= i then return false end
  end
  return board.Cells[last] == 0
end

-- Stars for a result: 3 within the shuffle's length plus a little, 2 within twice that, else 1.
function M.Stars(moves, shuffle)
  if moves <= shuffle + 2 then return 3 end
  if moves <= shuffle * 2 + 4 then return 2 end
  return 1
end

-- The stage's difficulty: boards grow and shuffles lengthen as stages go on.
function M.Difficulty(themeIndex, stageNo)
  local level = (themeIndex - 1) * 10 + stageNo
  local size = level <= 10 and 3 or 4
  return size, 3 + level * 2
end

return M
