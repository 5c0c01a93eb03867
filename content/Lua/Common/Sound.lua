-- The game's sounds (synthesized by the content build) and vibration, each behind its switch in
-- Settings: "music" (the looping tune), "sounds" (taps, slides, the win) and "vibration". A switch
-- takes effect at once; the choice lives in the player preferences.
local Log = CS.Vortel.Log
local Prefs = CS.Platform.Engine.PlayerPrefs
local AudioLoader = CS.Vortel.AudioLoader
local VTool = CS.Vortel.VTool

local M = {}

M.Clips = { Tap = "Audio/Tap.wav", Slide = "Audio/Slide.wav", Win = "Audio/Win.wav", Music = "Audio/Music.wav" }
M.MusicVolume = 0.45

local node, music, effects = nil, nil, nil
local clips, loaders = {}, {}

function M.MusicOn() return Prefs.GetInt("music", 1) == 1 end
function M.SoundsOn() return Prefs.GetInt("sounds", 1) == 1 end
function M.VibrationOn() return Prefs.GetInt("vibration", 1) == 1 end

-- One persistent node carries both sources, so scene changes do not cut the music.
local function sources()
  if node == nil or node.IsDestroyed then
    node = CS.Platform.Engine.Node("[GameAudio]")
    node:MarkPersistent()
    local sourceType = VTool.FindType("Platform.Engine.AudioSource")
    music = node:AddBehaviour(sourceType)
    music.PlayOnAwake = false
    music.Loop = true
    music.Volume = M.MusicVolume
    effects = node:AddBehaviour(sourceType)
    effects.PlayOnAwake = false
  end
  return music, effects
end

local function withClip(name, use)
  local clip = clips[name]
  if clip ~= nil then
    use(clip)
    return
  end
  local waiting = loaders[name]
  if waiting ~= nil then
    waiting[#waiting + 1] = use
    return
  end
  waiting = { use }
  loaders[name] = waiting
  AudioLoader.Load(M.Clips[name], function(ok, loaded)
    if not ok then
      Log.Warning("Sound: " .. M.Clips[name] .. " did not load")
      return
    end
    clips[name] = loaded
    for _, fn in ipairs(waiting) do
      fn(loaded)
    end
  end)
end

-- Loads the clips ahead, so the first tap sounds at once.
function M.Preload()
  for name, _ in pairs(M.Clips) do
    withClip(name, function() end)
  end
end

-- Plays or stops the music as its switch says.
function M.Refresh()
  local source = sources()
  if not M.MusicOn() then
    if source.IsPlaying then
      source:Stop()
      Log.Info("Sound: music off")
    end
    return
  end
  withClip("Music", function(clip)
    if M.MusicOn() and not source.IsPlaying then
      source.Clip = clip
      source:Play()
      Log.Info("Sound: music on")
    end
  end)
end

-- A one-shot effect by name ("Tap", "Slide", "Win"), when sounds are on.
function M.Play(name)
  if not M.SoundsOn() then
    return
  end
  local _, source = sources()
  withClip(name, function(clip)
    if M.SoundsOn() then
      source:PlayOneShot(clip, 1)
    end
  end)
end

-- A short vibration, when vibration is on.
function M.Vibrate()
  if M.VibrationOn() then
    CS.AndroidAction.Instance():Vibrate(120, 128)
  end
end

return M
