-- The stage scene's board: places the tiles of the session's puzzle and slides the one tapped, marks
-- the tile a hint points at, and shows the finished picture when the puzzle is solved.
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
local Confirm = require2("Common/Confirm")
local Ads = require2("Common/Ads")
local Tweening = CS.Platform.Sdk.Tweening
local Shortcuts = Tweening.ShortcutExtensions

local B = {}

local Spacing = 1.05
B.SlideSeconds = 0.12
B.CelebrateSeconds = 1.2

-- Each board holds its pictures under a name of its own: a new board can start before the old one goes.
local boards = 0

local function cellPosition(index, size)
  local half = (size - 1) / 2
  local r, c = (index - 1) // size, (index - 1) % size
  return Vector3((c - half) * Spacing, (half - r) * Spacing, 0)
end

-- Takes the hint's mark off its tile: the pulse stops and the tile is its own size again.
local function clearHint(self)
  local hinted = self.Hinted
  if hinted == nil then
    return
  end
  self.Hinted = nil
  hinted.Tween:Kill(false)
  if not hinted.Node.IsDestroyed then
    hinted.Node.Placement.LocalScale = hinted.Scale
  end
end

-- The tile a hint points at pulses until the player moves.
local function showHint(self, tile)
  clearHint(self)
  local t = self.Node:Find("Tile" .. tile)
  if t == nil then
    return
  end
  local scale = t.Placement.LocalScale
  local tween = Shortcuts.DOScale(t.Placement, Vector3(scale.X * 1.12, scale.Y * 1.12, scale.Z), 0.35)
  tween:SetEase(Tweening.Ease.InOutSine):SetLoops(-1, Tweening.LoopType.Yoyo)
  self.Hinted = { Node = t, Scale = scale, Tween = tween, Tile = tile }
end

-- Tiles go to their cells; with `slide`, a tile that changes cell glides there.
local function place(self, slide)
  clearHint(self)
  local board = Session.Board
  if board == nil then
    return
  end
  local size = board.Size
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
        local p = t.Placement
        local target = cellPosition(index, size)
        local now = p.LocalPosition
        Tweening.Tweens.Kill(p, false)
        if slide and (math.abs(now.X - target.X) > 0.001 or math.abs(now.Y - target.Y) > 0.001) then
          Shortcuts.DOLocalMove(p, target, B.SlideSeconds, false):SetEase(Tweening.Ease.OutQuad)
        else
          p.LocalPosition = target
        end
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
  return Screen.Width * 100000 + Screen.Height
end

-- The solved board: the numbers go, the last part of the picture fills the gap, the board swells
-- once; then done() brings the win panel.
local function celebrate(self, done)
  local node, board = self.Node, Session.Board
  clearHint(self)
  local size = board.Size
  local textType = VTool.FindType("Platform.Engine.TextMesh")
  for tile = 1, size * size - 1 do
    local label = node:Find("Tile" .. tile .. "/Label")
    if label ~= nil then
      label:SetActive(false)
    end
  end
  local first = node:Find("Tile1")
  if first ~= nil then
    local last = node:Find("Finish") or first:Instantiate(node)
    last.Name = "Finish"
    last:SetActive(true)
    local label = last:Find("Label")
    if label ~= nil then
      label:SetActive(false)
    end
    local renderer = last:GetBehaviour(VTool.FindType("Platform.Engine.MeshRenderer"))
    local material = CS.Platform.Engine.Material(first:GetBehaviour(VTool.FindType("Platform.Engine.MeshRenderer")).Material)
    material:SetTextureOffset("_MainTex", Vector2(1, 0))
    renderer.SharedMaterial = material
    local p = last.Placement
    local scale = first.Placement.LocalScale
    p.LocalPosition = cellPosition(size * size, size)
    p.LocalScale = Vector3(0.01, 0.01, scale.Z)
    Shortcuts.DOScale(p, scale, 0.3):SetDelay(B.SlideSeconds):SetEase(Tweening.Ease.OutBack)
  end
  local bp = node.Placement
  local base = bp.LocalScale
  Shortcuts.DOScale(bp, Vector3(base.X * 1.06, base.Y * 1.06, base.Z), 0.2):SetDelay(B.SlideSeconds + 0.35)
    :SetEase(Tweening.Ease.OutQuad):SetLoops(2, Tweening.LoopType.Yoyo)
  Log.Info("Board: the picture is complete")
  local waited = Shortcuts.DOScale(bp, base, 0.01):SetDelay(B.CelebrateSeconds)
  waited:OnComplete(function()
    if not node.IsDestroyed then
      done()
    end
  end)
end

-- The board's pictures for the session's stage: the tiles' parts and the theme's backdrop.
local function dress(self)
  local node = self.Node
  if Session.Theme == nil then
    return
  end
  local old = self.ArtOwner
  boards = boards + 1
  self.ArtOwner = "Board#" .. boards
  local owner = self.ArtOwner
  Art.Load(owner, Art.PuzzlePath(Session.Theme.Id, Session.StageNo), function(texture)
    if not node.IsDestroyed and self.ArtOwner == owner then
      paint(node, texture)
    end
  end)
  Art.Load(owner, Art.BackdropPath(Session.Theme.Id), function(texture)
    if not node.IsDestroyed and self.ArtOwner == owner then
      self.Backdrop = texture
      self.BackdropShape = backdrop(node, texture)
    end
  end)
  if old ~= nil then
    Art.Release(old)
  end
end

-- A new stage on the board of the last one (the stage window opened again over its own scene): the
-- finished picture goes and the new puzzle's tiles take their places.
local function reset(self)
  local node = self.Node
  Tweening.Tweens.Kill(node.Placement, false)
  if self.BaseScale ~= nil then
    node.Placement.LocalScale = self.BaseScale
  end
  local last = node:Find("Finish")
  if last ~= nil then
    Tweening.Tweens.Kill(last.Placement, false)
    last:SetActive(false)
  end
  for tile = 1, 15 do
    local label = node:Find("Tile" .. tile .. "/Label")
    if label ~= nil then
      label:SetActive(true)
    end
  end
  place(self, false)
  dress(self)
  Log.Info("Board: tiles placed")
end

function B.Start(self, behaviour)
  self.Node = behaviour.Node
  self.BaseScale = behaviour.Node.Placement.LocalScale
  -- Moves made elsewhere (a hint) place the tiles again through the session.
  local board = self
  Session.Refresh = function() place(board, false) end
  Session.ShowHint = function(tile) showHint(board, tile) end
  Session.OnSolved = function(done) celebrate(board, done) end
  Session.Reset = function() reset(board) end
  place(self, false)
  dress(self)
  Log.Info("Board: tiles placed")
end

function B.OnDestroy(self, behaviour)
  if self.ArtOwner ~= nil then
    Art.Release(self.ArtOwner)
  end
  clearHint(self)
  Session.Refresh = nil
  Session.ShowHint = nil
  Session.OnSolved = nil
  Session.Reset = nil
end

function B.Update(self, behaviour)
  self.Node = behaviour.Node
  -- A resized window gets the backdrop cut to its new shape.
  local Screen = CS.Platform.Engine.Screen
  if self.Backdrop ~= nil and self.BackdropShape ~= Screen.Width * 100000 + Screen.Height then
    self.BackdropShape = backdrop(behaviour.Node, self.Backdrop)
  end
  if Session.OnTick ~= nil then
    Session.OnTick()
  end
  -- A board whose window is fading out toward its close takes no more taps, nor one under a
  -- question or an ad.
  if not Input.GetMouseButtonDown(0) or Transition.IsClosing("Stage") or Confirm.IsOpen() or Ads.Playing() then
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
    place(self, true)
  end
end

return B
