-- Ads as the game uses them: a rewarded video that pays only on the earned-reward word, and an
-- interstitial that the game waits for before it goes on. Other status words are ignored.
local Log = CS.Vortel.Log

local M = {}

-- The ad of each kind on screen now (a new one replaces the manager's callback, so the old one
-- ends there too): the stage clock stands still while one plays.
local video, interstitial = nil, nil

function M.Playing()
  return video ~= nil or interstitial ~= nil
end

local function manager()
  return CS.AdsMng.Instance
end

-- onReward runs once, on "VideoEarnedReward"; onNotReady when no ad can be shown now.
function M.Rewarded(what, onReward, onNotReady)
  local ads = manager()
  if ads == nil then
    Log.Warning("Ads: no ads manager for " .. what)
    onNotReady()
    return
  end
  local paid, token = false, {}
  video = token
  local function ended()
    if video == token then
      video = nil
    end
  end
  ads:ShowVideo(function(result, data)
    if result == "NotReady" or result == "VideoClosed" then
      ended()
    end
    if result == "NotReady" then
      Log.Info("Ads: no rewarded ad ready for " .. what)
      onNotReady()
    elseif result == "VideoEarnedReward" and not paid then
      paid = true
      Log.Info("Ads: reward earned for " .. what)
      onReward()
    elseif result == "VideoClosed" and not paid then
      Log.Info("Ads: rewarded ad closed early, no reward for " .. what)
    end
  end)
end

-- Shows an interstitial and calls after() once it is closed, or at once when none is ready.
function M.Interstitial(after)
  local ads = manager()
  local done, token = false, {}
  interstitial = token
  local function go()
    if not done then
      done = true
      if interstitial == token then
        interstitial = nil
      end
      after()
    end
  end
  if ads == nil then
    go()
    return
  end
  ads:ShowIntAds(function(result, data)
    if result == "NotReady" or result == "IntAdClose" or result == "IntAdLeave" then
      go()
    end
  end)
end

return M
