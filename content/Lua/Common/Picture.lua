-- Pictures of the finished stage with the game's watermark in the bottom-right corner:
-- saved to the gallery, shared, or shared to the photo app through the platform services.
local Log = CS.Vortel.Log
local Rect = CS.Platform.Engine.Rect
local Screen = CS.Platform.Engine.Screen
local Camera = CS.Platform.Engine.Camera
local Color = CS.Platform.Engine.Color
local Text = require2("Common/Text")

local M = {}

M.Folder = "SceneCollector"

-- The watermark: an orange bar with a transparent left and bottom edge.
function M.Mark()
  local mark = CS.Platform.Engine.Texture2D(96, 24)
  for x = 0, 95 do
    for y = 0, 23 do
      local edge = x < 4 or y < 4
      mark:SetPixel(x, y, Color(1, 0.55, 0.1, edge and 0 or 0.85))
    end
  end
  mark:Apply()
  return mark
end

local function whole()
  return Rect(0, 0, Screen.Width, Screen.Height)
end

local function action()
  local a = CS.AndroidAction.Instance()
  a:Init(M.Folder)
  return a
end

function M.Save(fileName)
  local camera = Camera.Main
  if camera == nil then
    Log.Error("Picture: no camera to take the picture with")
    return
  end
  CS.ScreenUtils.CaptureCamera(camera, M.Mark(), whole(), M.Folder, fileName)
  action():Toast(Text.Get("TXT_SAVED_GALLERY", "Saved to gallery"))
  Log.Info("Picture: saved " .. fileName)
end

function M.Share(toPhotoApp)
  local camera = Camera.Main
  if camera == nil then
    return
  end
  action()
  local title = Text.Get("UI_TITLE_STAGE_CLEAR", "Stage clear!")
  local body = Text.Get("SHARE_MESSAGE", "Look at the scene I unlocked!")
  if toPhotoApp then
    CS.ScreenUtils.ShareCapturePictureToInstagram(camera, M.Mark(), whole(), title, body)
  else
    CS.ScreenUtils.ShareCapturePicture(camera, M.Mark(), whole(), title, body)
  end
  Log.Info("Picture: shared" .. (toPhotoApp and " to the photo app" or ""))
end

return M
