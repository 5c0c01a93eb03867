-- The driver of the window soak, appended to the game's own start-up script in an update copy of
-- "Init": it opens, closes and destroys the game's windows and dynamic copies of them, one cycle
-- at a time. The host calls Soak.Step() once a frame; a cycle ends with every window it opened
-- destroyed, so whatever is left between cycles is what a cycle leaked.
local UIModule = CS.Vortel.UI.UIModule
local SceneManager = CS.Platform.Engine.SceneManager

-- Each phase opens its windows together, waits until all are open (and their scene is in), then
-- closes and destroys them. The two scene windows get a phase each: a scene load replaces the last.
local Phases = {
  -- The first window, open between cycles: destroyed and opened again (its fade-in tween, its
  -- progress behaviour and the update check start over), and left open.
  { Windows = { { "Upgrade", "android" } }, Reopen = true },
  {
    Windows = { { "Main" }, { "Settings" }, { "Stages", 1 }, { "Win", 1, 1, 12, 3 } },
    -- A copy of a window opened in the same frame, and one of a template that is never opened.
    Copies = { { "Stages", "Stages#soak", 2 }, { "Services", "Services#soak" } },
    Templates = { "Services" },
  },
  { Windows = { { "Widgets" } }, Scene = "Widgets" },
  { Windows = { { "Stage", 1, 1 } }, Scene = "Stage" },
  -- A player backing out at once: closed and destroyed as soon as it is open, without waiting for
  -- its scene. (Not before it is open: a window destroyed while its template loads stays
  -- registered and arrives hidden, by the window manager's rules.)
  { Windows = { { "Widgets" } } },
}

Soak = { Cycles = 0, Frames = 0, Opened = 0 }

local phase, waiting = 1, false

local function sceneIn(name)
  local scene = SceneManager.GetSceneByName(name)
  return scene ~= nil and scene.Roots.Count > 0
end

local function allOpen(p)
  local ui = UIModule.Instance
  for _, w in ipairs(p.Windows) do
    if not ui:IsOpen(w[1]) then return false end
  end
  for _, c in ipairs(p.Copies or {}) do
    if not ui:IsOpen(c[2]) then return false end
  end
  return p.Scene == nil or sceneIn(p.Scene)
end

local function open(p)
  local ui = UIModule.Instance
  for _, w in ipairs(p.Windows) do
    if p.Reopen then
      ui:CloseWindow(w[1])
      ui:DestroyWindow(w[1], true)
    end
    ui:OpenWindow(w[1], table.unpack(w, 2))
  end
  for _, c in ipairs(p.Copies or {}) do
    ui:OpenDynamicWindow(c[1], c[2], table.unpack(c, 3))
  end
end

local function closeAndDestroy(p)
  if p.Reopen then return end
  local ui = UIModule.Instance
  -- Closing a copy destroys it.
  for _, c in ipairs(p.Copies or {}) do
    ui:CloseWindow(c[2])
  end
  for _, w in ipairs(p.Windows) do
    ui:CloseWindow(w[1])
    ui:DestroyWindow(w[1], true)
  end
  for _, t in ipairs(p.Templates or {}) do
    ui:DestroyWindow(t, true)
  end
end

-- One frame of the soak; returns the number of finished cycles.
function Soak.Step()
  Soak.Frames = Soak.Frames + 1
  local p = Phases[phase]
  if not waiting then
    open(p)
    waiting = true
  elseif allOpen(p) then
    Soak.Opened = Soak.Opened + #p.Windows + #(p.Copies or {})
    closeAndDestroy(p)
    waiting = false
    phase = phase + 1
    if phase > #Phases then
      phase = 1
      Soak.Cycles = Soak.Cycles + 1
    end
  end
  return Soak.Cycles
end

-- Whether the driver stands between two cycles (nothing of the soak is open).
function Soak.Idle()
  return phase == 1 and not waiting
end
