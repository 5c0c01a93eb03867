-- Stage select: the theme's stages in a grid, with their best stars; locked ones say so.
local Log = CS.Vortel.Log
local Vector2 = CS.System.Numerics.Vector2
local Text = require2("Common/Text")
local Ui = require2("Common/Ui")
local Themes = require2("Common/Themes")
local Progress = require2("Game/Progress")
local Ads = require2("Common/Ads")
local Shop = require2("Game/Shop")
local Art = require2("Common/Art")
local Confirm = require2("Common/Confirm")

local M = {}

local Columns, CellW, CellH = 3, 160, 124
local Color = CS.Platform.Engine.Color
local Bright, Dim, Locked = Color(1, 1, 1, 1), Color(0.3, 0.32, 0.38, 1), Color(0.35, 0.38, 0.45, 1)

local function theme(id)
  for _, t in ipairs(Themes.All()) do
    if t.Id == id then return t end
  end
  return Themes.All()[1]
end

local function stars(n)
  return string.rep("★", n) .. string.rep("☆", 3 - n)
end

function M.OnInit(self, controller)
  self.BackLabel.Content = Text.Get("BTN_BACK", "Back")
  Ui.OnClick(self.BackButton, "Stages: back pressed", function() Ui.Switch("Stages", "Main") end)
  self.OfferLabel.Content = Text.Get("BTN_REMOVE_ADS", "Remove Ads")
  local window = self
  Ui.OnClick(self.OfferButton, "Stages: offer pressed", function()
    Shop.Open(function() window.OfferButton.Node:SetActive(not Shop.Bought()) end)
  end)
end

-- message: a text to show at once (a stage that had to end, for example).
function M.OnOpen(self, themeId, message)
  local controller = self.Controller
  self.Message.Content = message or ""
  self.OfferButton.Node:SetActive(not Shop.Bought())
  local t = theme(tonumber(themeId) or 1)
  self.Title.Content = t.Name
  local backdrop = self.Backdrop
  local owner = self.Controller.UIName
  Art.Release(owner)
  Art.Load(owner, Art.BackdropPath(t.Id), function(texture) Art.Show(backdrop, texture) end)
  local grid = self.Grid
  for i = grid.ChildCount - 1, 0, -1 do
    local child = grid:GetChild(i)
    if child.Name ~= "StageTemplate" then
      child:DestroyImmediate()
    end
  end
  for no = 1, t.Stages do
    local cell = self.StageTemplate:Instantiate(grid)
    cell.Name = "Stage" .. no
    cell:SetActive(true)
    local r, c = (no - 1) // Columns, (no - 1) % Columns
    cell.Rect.AnchoredPosition = Vector2(c * CellW, -r * CellH)
    local open = Progress.IsOpen(t.Id, no)
    local path = "Grid/" .. cell.Name
    local number = controller:GetControl("Text", path .. "/No")
    number.Content = tostring(no)
    number.Node:SetActive(open)
    controller:GetControl("Text", path .. "/Stars").Content =
      open and stars(Progress.Stars(t.Id, no)) or Text.Get("TXT_LOCKED", "Locked")
    -- Each stage shows its picture; a locked one dimmed, under a padlock.
    local picture = controller:GetControl("RawImage", path .. "/Picture")
    picture.Color = open and Bright or Dim
    Art.Load(owner, Art.PuzzlePath(t.Id, no), function(texture)
      if texture ~= nil and not picture.IsDestroyed then
        picture.Texture = texture
      end
    end)
    local lock = controller:GetControl("Image", path .. "/Lock")
    lock.Sprite = CS.LockIcon.Sprite()
    lock.Node:SetActive(not open)
    if not open then
      controller:GetControl("Image", path).Color = Locked
    end
    local stageNo = no
    Ui.OnClick(controller:GetControl("Button", "Grid/" .. cell.Name), "Stages: stage " .. t.Id .. "-" .. no .. " pressed", function()
      if Progress.IsOpen(t.Id, stageNo) then
        Ui.Switch("Stages", "Stage", t.Id, stageNo)
      else
        Log.Info("Stages: stage " .. t.Id .. "-" .. stageNo .. " is locked")
        local window = self
        -- The player chooses to watch: the ad never starts from a tap on a locked stage alone.
        Confirm.Ask(Text.Format("ADS_CONFIRM_UNLOCK", "Watch a short video to unlock stage {0}?", stageNo),
          Text.Get("BTN_WATCH", "Watch"), Text.Get("BTN_NOT_NOW", "Not now"), function()
            window.Message.Content = Text.Get("ADS_WATCH_TO_UNLOCK", "Watch a video to unlock this stage")
            Ads.Rewarded("stage " .. t.Id .. "-" .. stageNo, function()
              Progress.Unlock(t.Id, stageNo)
              Log.Info("Stages: stage " .. t.Id .. "-" .. stageNo .. " unlocked by a rewarded ad")
              M.OnOpen(window, t.Id)
              window.Message.Content = Text.Get("ADS_REWARD_RECEIVED", "Reward received!")
            end, function()
              window.Message.Content = Text.Get("ADS_NOT_AVAILABLE", "No ad available. Please try again later.")
            end)
          end)
      end
    end)
  end
  Ui.Round(grid)
  Log.Info("Stages: theme " .. t.Id .. " opened, " .. Progress.Opened(t.Id) .. " of " .. t.Stages .. " open")
end

function M.OnClose(self)
  Art.Release(self.Controller.UIName)
  Log.Info("Stages: closed")
end

return M
