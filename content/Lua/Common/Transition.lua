-- Window transitions through the host's tweening: every window fades and slides in as it opens,
-- and a window left for another fades out before it closes. A fading-out window lets input through
-- to the one that replaces it, and opening it again while it fades keeps it open.
local Log = CS.Vortel.Log
local UIModule = CS.Vortel.UI.UIModule
local VTool = CS.Vortel.VTool
local Vector2 = CS.System.Numerics.Vector2
local Tweening = CS.Platform.Sdk.Tweening
local Shortcuts = Tweening.ShortcutExtensions

local M = {}

M.InSeconds = 0.25
M.OutSeconds = 0.2
M.Slide = 28

local closing = {}   -- window name -> the token of its pending close

local function group(node)
  local groupType = VTool.FindType("Platform.Engine.UI.CanvasGroup")
  return node:GetBehaviour(groupType) or node:AddBehaviour(groupType)
end

-- Runs as every window opens (UIModule.OnOpenEvent).
function M.In(controller)
  local node = controller.Node
  require2("Common/Ui").Round(node)
  require2("Common/Back").Opened(controller.UIName)
  closing[controller.UIName] = nil
  local g = group(node)
  Tweening.Tweens.Kill(g, false)
  Tweening.Tweens.Kill(node.Rect, false)
  g.BlocksRaycasts = true
  g.Interactable = true
  g.Alpha = 0
  local name = controller.UIName
  Shortcuts.DOFade(g, 1, M.InSeconds):SetEase(Tweening.Ease.OutQuad):OnComplete(function()
    Log.Info("Transition: " .. name .. " shown")
  end)
  node.Rect.AnchoredPosition = Vector2(0, -M.Slide)
  Shortcuts.DOAnchorPos(node.Rect, Vector2(0, 0), M.InSeconds, false):SetEase(Tweening.Ease.OutCubic)
end

-- Fades an open window out and closes it at the end; a window that is not open closes at once.
function M.Out(name)
  local ui = UIModule.Instance
  local controller = ui:GetOpenedWindow(name)
  if controller == nil then
    ui:CloseWindow(name)
    return
  end
  local g = group(controller.Node)
  g.BlocksRaycasts = false
  g.Interactable = false
  local token = {}
  closing[name] = token
  Tweening.Tweens.Kill(g, false)
  Shortcuts.DOFade(g, 0, M.OutSeconds):SetEase(Tweening.Ease.InQuad):OnComplete(function()
    if closing[name] == token then
      closing[name] = nil
      ui:CloseWindow(name)
      g.Alpha = 1
      g.BlocksRaycasts = true
      g.Interactable = true
    end
  end)
end

-- True while a window fades out toward its close.
function M.IsClosing(name)
  return closing[name] ~= nil
end

UIModule.OnOpenEvent = M.In

return M
