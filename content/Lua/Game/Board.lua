-- The stage scene's board: places the tiles of the session's puzzle and slides the one tapped.
local Log = CS.Vortel.Log
local Vector3 = CS.System.Numerics.Vector3
local Input = CS.Platform.Engine.Input
local Camera = CS.Platform.Engine.Camera
local LuaHelper = CS.LuaHelper
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Platform.Engine.Color
local VTool = CS.Vortel.VTool
local Session = require2("Game/Session")
local Art = require2("Common/Art")
local Sound = require2("Common/Sound")
local Transition = require2("Common/Transition")

local B = {}

local Spacing = 1.05

-- Each board holds its pictures under a name of its own: a new board can start before the old one goes.
local boards = 0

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

-- Each tile shows its own part of the stage's picture (the part it covers once solved); the tile's
-- number stays small in its corner. The front face's u runs right to left, hence the negative scale.
local function paint(node, texture)
  local board = Session.Board
  if board == nil or texture == nil then
    return
  end
  local size = board.Size
  local rendererType = VTool.FindType("Platform.Engine.MeshRenderer")
  local textType = VTool.FindType("Platform.Engine.TextMesh")
  for tile = 1, size * size - 1 do
    local t = node:Find("Tile" .. tile)
    if t ~= nil then
      local material = t:GetBehaviour(rendererType).Material
      local r, c = (tile - 1) // size, (tile - 1) % size
      material.MainTexture = texture
      material.Color = Color(1, 1, 1, 1)
      material:SetTextureScale("_MainTex", Vector2(-1 / size, 1 / size))
      material:SetTextureOffset("_MainTex", Vector2((c + 1) / size, 1 - (r + 1) / size))
      local label = t:Find("Label")
      if label ~= nil then
        label.Placement.LocalPosition = Vector3(-0.36, 0.34, -1.8)
        local text = label:GetBehaviour(textType)
        text.CharacterSize = 0.2
        text.Anchor = CS.Platform.Engine.UI.TextAnchor.UpperLeft
      end
    end
  end
end

-- The theme's backdrop behind the board, as wide as the window and cropped to keep its shape.
local function backdrop(node, texture)
  local quad = node:Find("Backdrop")
  if quad == nil or texture == nil then
    return
  end
  local Screen = CS.Platform.Engine.Screen
  local scale = quad.Placement.LocalScale
  quad.Placement.LocalScale = Vector3(scale.Y * Screen.Width / Screen.Height, scale.Y, scale.Z)
  local material = quad:GetBehaviour(VTool.FindType("Platform.Engine.MeshRenderer")).Material
  local su, sv, ou, ov = Art.Cover(Screen.Width, Screen.Height, texture.Width, texture.Height)
  material.MainTexture = texture
  material:SetTextureScale("_MainTex", Vector2(su, sv))
  material:SetTextureOffset("_MainTex", Vector2(ou, ov))
end

function B.Start(self, behaviour)
  self.Node = behaviour.Node
  local node = behaviour.Node
  -- Moves made elsewhere (a hint) place the tiles again through the session.
  Session.Refresh = function() place({ Node = node }) end
  place(self)
  if Session.Theme ~= nil then
    local path = Art.PuzzlePath(Session.Theme.Id, Session.StageNo)
    boards = boards + 1
    self.ArtOwner = "Board#" .. boards
    Art.Load(self.ArtOwner, path, function(texture)
      if not node.IsDestroyed then
        paint(node, texture)
      end
    end)
    Art.Load(self.ArtOwner, Art.BackdropPath(Session.Theme.Id), function(texture)
      if not node.IsDestroyed then
        backdrop(node, texture)
      end
    end)
  end
  Log.Info("Board: tiles placed")
end

function B.OnDestroy(self, behaviour)
  if self.ArtOwner ~= nil then
    Art.Release(self.ArtOwner)
  end
  Session.Refresh = nil
end

function B.Update(self, behaviour)
  self.Node = behaviour.Node
  if Session.OnTick ~= nil then
    Session.OnTick()
  end
  -- A board whose window is fading out toward its close takes no more taps.
  if not Input.GetMouseButtonDown(0) or Transition.IsClosing("Stage") then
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
    Sound.Play("Slide")
    place(self)
  end
end

return B
