-- The daily gift: one free hint a day. The day is read from the network time service, so a
-- device clock set forward gives no extra gift while online; offline the device clock stands in.
local Log = CS.Vortel.Log
local Prefs = CS.Platform.Engine.PlayerPrefs
local Json = CS.Platform.Sdk.Http.Json
local Hints = require2("Game/Hints")

local M = {}

local Day = 86400

-- Network time minus the device clock, as of the last answer: the next gift's time follows the server.
local offset = 0

-- Whether the gift of the current day is taken, and the seconds until the next one can be.
function M.Status(now)
  now = (now or os.time()) + offset
  local last = Prefs.GetInt("daily_gift_day", -1)
  local today = now // Day
  if last < today then
    return false, 0
  end
  return true, math.max(0, (last + 1) * Day - now)
end

-- Seconds since 1970 from the service's answer: a JSON object with "unixtime", or a bare number.
function M.ParseTime(text)
  if type(text) ~= "string" or text == "" then
    return nil
  end
  local n = tonumber(text)
  if n == nil then
    local ok, value = pcall(Json.Decode, text)
    if ok and type(value) == "table" then
      n = tonumber(value.unixtime)
    end
  end
  -- A time past the year 9999 (1e400 reads as infinity) is no answer either.
  if n == nil or n ~= n or n < 0 or n >= 253402300800 then
    return nil
  end
  return math.floor(n)
end

-- Whether the gift of `day` is still to be had, given the last claim.
local function open(day, fromNetwork)
  local last = Prefs.GetInt("daily_gift_day", -1)
  if day == last then
    return false
  end
  -- A day before the last claim counts only when the network corrects a device clock that ran ahead.
  if day < last then
    return fromNetwork and Prefs.GetInt("daily_gift_by_device", 0) == 1
  end
  return true
end

-- Asks for today's date and grants the gift once a day; done(granted) runs when it is decided.
function M.Claim(done)
  CS.ScreenUtils.GetNetTime(function(ok, text)
    local now = ok and M.ParseTime(text) or nil
    local fromNetwork = now ~= nil
    if not fromNetwork then
      now = os.time()
    else
      offset = now - os.time()
    end
    local day = now // Day
    local source = fromNetwork and "network time" or "device clock"
    if not open(day, fromNetwork) then
      Log.Info(string.format("DailyBonus: day %d (%s) already claimed", day, source))
      done(false)
      return
    end
    Prefs.SetInt("daily_gift_day", day)
    Prefs.SetInt("daily_gift_by_device", fromNetwork and 0 or 1)
    Hints.Add(1)
    CS.GameSdk.trackEvent("daily_gift")
    Log.Info(string.format("DailyBonus: day %d (%s), a free hint granted, %d held", day, source, Hints.Count()))
    done(true)
  end)
end

return M
