-- The stage scene's board: places the tiles of the session's puzzle and slides the one tapped.
local Log = CS.Vortel.Log
local Vector3 = CS.System.Numerics.Vector3
local Input = CS.Platform.Engine.Input
local Camera = CS.Platform.Engine.Camera
local LuaHelper = CS.LuaHelper
local Session = require2("Game/Session")

local B = {}

local Spacing = 1.05

local function place(self)
  local board = Session.Board
  if board == nil then
    return
  end
  local size = board.Size
  local half = (size - 1) / 2
  local node = self.Node
  for tile = 1, 15 do
    local t = node:Find("Tile" .. tile)
    if t ~= nil then
      local index = nil
      for i, v in ipairs(board.Cells) do
        if v == tile then index = i end
      end
      if index == nil then
        t:SetActive(false)
      else
        t:SetActive(true)
        local r, c = (index - 1) // size, (index - 1) % size
        t.Placement.LocalPosition = Vector3((c - half) * Spacing, (half - r) * Spacing, 0)
      end
    end
  end
end

function B.Start(self, behaviour)
  self.Node = behaviour.Node
  local node = behaviour.Node
  -- Moves made elsewhere (a hint) place the tiles again through the session.
  Session.Refresh = function() place({ Node = node }) end
  place(self)
  Log.Info("Board: tiles placed")
end

function B.OnDestroy(self, behaviour)
  Session.Refresh = nil
end

function B.Update(self, behaviour)
  self.Node = behaviour.Node
  if Session.OnTick ~= nil then
    Session.OnTick()
  end
  if not Input.GetMouseButtonDown(0) then
    return
  end
  local camera = Camera.Main
  if camera == nil then
    return
  end
  local hit, name = LuaHelper.Raycast(camera:ScreenPointToRay(Input.MousePosition))
  if not hit or name == nil then
    return
  end
  local tile = tonumber(name:match("^Tile(%d+)$"))
  if tile ~= nil and Session.Tap(tile) then
    place(self)
  end
end

return B
