-- The theme select's depth view: each live page of the UIAnimHandle stack shows the backdrop of
-- the theme it stands for, and the page in front says which theme is chosen.
local Log = CS.Vortel.Log
local VTool = CS.Vortel.VTool
local Art = require2("Common/Art")
local Themes = require2("Common/Themes")
local ThemeSelect = require2("Game/ThemeSelect")

local B = {}

local Owner = "ThemePages"

function B.Start(self, behaviour)
  self.View = behaviour.Node:GetBehaviour(VTool.FindType("UIAnimHandle"))
  self.Renderer = VTool.FindType("Platform.Engine.MeshRenderer")
  self.Textures = {}
  local themes = Themes.All()
  ThemeSelect.Count = #themes
  Art.Release(Owner)
  for i, theme in ipairs(themes) do
    local slot = i
    Art.Load(Owner, Art.BackdropPath(theme.Id), function(texture)
      self.Textures[slot] = texture
      self.Painted = nil
    end)
  end
  Log.Info("ThemePages: " .. #themes .. " themes on the pages")
end

function B.OnDestroy(self, behaviour)
  Art.Release(Owner)
end

-- Pages are recycled as the stack moves, so the live ones are painted again after every switch.
local function paint(self, page, index)
  local texture = self.Textures[index]
  local face = page:Find("Face")
  if texture ~= nil and face ~= nil then
    face:GetBehaviour(self.Renderer).Material.MainTexture = texture
  end
end

function B.Update(self, behaviour)
  local view = self.View
  if view == nil or view.CurrentPage == nil then
    return
  end
  if self.Painted ~= view.pageIndex then
    for offset = -1, 1 do
      local page = view:PageAt(offset)
      if page ~= nil then
        paint(self, page, ThemeSelect.At(view.pageIndex + offset))
      end
    end
    self.Painted = view.pageIndex
  end
  ThemeSelect.Show(ThemeSelect.At(view.pageIndex))
end

return B
