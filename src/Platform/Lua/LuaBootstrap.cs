namespace Platform.Lua;

/// <summary>The Lua side of the binding: run once on a fresh state, before any script.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// Trims the standard library to what cannot reach files, processes or native code, and
    /// returns the helpers the host uses to build wrappers and metatables. Every host function
    /// returns (true, results...) or (false, error value, nested); <c>check</c> turns the second
    /// form into a Lua error raised at the script's call site, so no error ever unwinds through C#.
    /// Arguments: the print sink, the budget check, the proxy maker, the finalizer runner, the class
    /// resolver (binds a registered class the first time a script names it), the C maths of the 5.3
    /// compatibility functions, the report of a dropped finalizer, the memory left under the cap and
    /// the counting pattern matcher.
    /// </summary>
    public const string Source = """
local error, select, type, tostring, rawget, rawset, pcall, pairs = error, select, type, tostring, rawget, rawset, pcall, pairs
local rawsetmt, gsub, find, sbyte, smatch = setmetatable, string.gsub, string.find, string.byte, string.match
local spack, sunpack, rawequal = string.pack, string.unpack, rawequal
local sethook, traceback, dgetmt, getinfo = debug.sethook, debug.traceback, debug.getmetatable, debug.getinfo
local rawload, tonumber, tointeger = load, tonumber, math.tointeger
local cocreate = coroutine.create
local concat, pack, unpack = table.concat, table.pack, table.unpack
local print_sink, budget_check, new_proxy, resume_finalizer, resolve, cmath, finalizer_dropped, memory_room, pattern_raw = ...

-- File, process and native-code access goes; the harmless parts stay.
io = nil
os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
loadfile, dofile = nil, nil
package, require = nil, nil
debug = { traceback = traceback }
string.dump = nil

-- The type name standard messages use: a metatable's __name first.
local function typename(v, n, i)
  if i > n then return "no value" end
  local mt = dgetmt(v)
  local name = mt and rawget(mt, "__name")
  if type(name) == "string" then return name end
  return type(v)
end

local function argerror(i, fname, msg)
  return "bad argument #" .. i .. " to '" .. fname .. "' (" .. msg .. ")"
end

-- A library function called from here reports itself as '?'; name the replaced one instead.
local function renamed(msg, fname)
  if type(msg) ~= "string" then return msg end
  return (gsub(msg, "^bad argument #(%d+) to '[^']*'", "bad argument #%1 to '" .. fname .. "'"))
end

-- Calls a library function protected and raises its error as the replaced function's, at the caller.
local function relay(fname, f, ...)
  local r = pack(pcall(f, ...))
  if not r[1] then error(renamed(r[2], fname), 3) end
  return unpack(r, 2, r.n)
end

-- Budgets: no hook while scripts run. When a call's time or the frame's runs out, the host's
-- watchdog sets a hook on every thread; this is the Lua function that hook calls. Once the budget
-- is spent it raises on every instruction, so a script that catches the error cannot go on.
local budget_messages = {
  "instruction budget exceeded", "time budget exceeded", "frame time budget exceeded",
}
-- The error names the script's line: the first frame below the hook that is not the host's own
-- code (chunks named "=...", C functions among them).
local function budget_error(s)
  local level = 3
  while true do
    local info = getinfo(level, "S")
    if info == nil then level = 3 break end
    if sbyte(info.source, 1) ~= 61 then break end
    level = level + 1
  end
  error(budget_messages[s], level)
end
-- Host-made walks set n to a new integer before each script function they call: a fresh budget.
local epoch = { n = 0 }
local function budget_hook()
  local s = budget_check(epoch.n)
  if s ~= 0 then budget_error(s) end
end
-- Registers the hook function with the debug library on a throwaway thread: the host reads the
-- library's hook dispatcher from it and switches a thread to it when its budget runs out.
local hook_probe = cocreate(function() end)
sethook(hook_probe, budget_hook, "", 1)

-- The 5.3 compatibility functions the reference interpreter is built with.
local function checknum(fname, i, n, x, level)
  local v = tonumber(x)
  if type(x) ~= "number" and (type(x) ~= "string" or v == nil) then
    error(argerror(i, fname, "number expected, got " .. typename(x, n, i)), level or 3)
  end
  return v
end
local function checkint(fname, i, n, x)
  local v = checknum(fname, i, n, x, 4)
  local iv = tointeger(v)
  if iv == nil then error(argerror(i, fname, "number has no integer representation"), 3) end
  return iv
end
math.pow = function(...) local x, y = ... local n = select("#", ...) return checknum("pow", 1, n, x) ^ checknum("pow", 2, n, y) end
math.log10 = function(...) local x = ... return cmath(4, checknum("log10", 1, select("#", ...), x)) end
math.cosh = function(...) local x = ... return cmath(1, checknum("cosh", 1, select("#", ...), x)) end
math.sinh = function(...) local x = ... return cmath(2, checknum("sinh", 1, select("#", ...), x)) end
math.tanh = function(...) local x = ... return cmath(3, checknum("tanh", 1, select("#", ...), x)) end
math.ldexp = function(...)
  local x, e = ...
  local n = select("#", ...)
  return cmath(5, checknum("ldexp", 1, n, x), checkint("ldexp", 2, n, e))
end
local function frexp(x)
  if x == 0 or x ~= x or x == 1 / 0 or x == -1 / 0 then return x, 0 end
  local bits = sunpack("<i8", spack("<d", x))
  local ex = (bits >> 52) & 0x7FF
  if ex == 0 then
    -- Subnormal: scale into the normal range first.
    local m, e = frexp(x * 2.0 ^ 64)
    return m, e - 64
  end
  return sunpack("<d", spack("<i8", (bits & ~(0x7FF << 52)) | (1022 << 52))), ex - 1022
end
math.frexp = function(...)
  local x = ...
  return frexp(checknum("frexp", 1, select("#", ...), x) * 1.0)
end

-- The standard function behind a wrapper, called protected so that its own errors read as if
-- the script had called it: its name, and the script's line (an error that already names a
-- line, or a memory error, passes as it is).
local function finisher(fname)
  local pattern = "bad argument #(%d+) to '[^']*'"
  local replacement = "bad argument #%1 to '" .. fname .. "'"
  return function(ok, ...)
    if ok then return ... end
    local e = ...
    if type(e) ~= "string" or e == "not enough memory" or find(e, "^[^\n]-:%d+: ") then error(e, 0) end
    error((gsub(e, pattern, replacement)), 2)
  end
end
local find_done, match_done, gmatch_done, gsub_done = finisher("find"), finisher("match"), finisher("gmatch"), finisher("gsub")
local move_done, concat_done, rep_done = finisher("move"), finisher("concat"), finisher("rep")

-- C functions the watchdog cannot interrupt, bounded: long table ranges go in slices with Lua
-- between them (where the budget can stop them), and string.rep is checked against the memory
-- cap before it starts (an empty result of any count is immediate).
local tmove, tconcat, srep = table.move, table.concat, string.rep
local maxinteger = math.maxinteger
local slice = 65536

local function relay_at(f, ...)
  local ok, a = pcall(f, ...)
  if ok then return a end
  if type(a) == "string" then a = gsub(a, "^host:%d+: ", "") end
  error(a, 3)
end

table.move = function(...)
  local a1, f, e, t, a2 = ...
  f, e, t = tointeger(f), tointeger(e), tointeger(t)
  if f == nil or e == nil or t == nil or e - f < slice or type(a1) ~= "table" then return move_done(pcall(tmove, ...)) end
  if select("#", ...) < 5 then a2 = a1 end
  if type(a2) ~= "table" then return move_done(pcall(tmove, ...)) end
  if not (f > 0 or e < maxinteger + f) then error(argerror(3, "move", "too many elements to move"), 2) end
  local n = e - f + 1
  if not (t <= maxinteger - n + 1) then error(argerror(4, "move", "destination wrap around"), 2) end
  if t > e or t <= f or not rawequal(a1, a2) then
    local s = f
    while s <= e do
      local last = s + slice - 1
      if last > e then last = e end
      relay_at(tmove, a1, s, last, t + (s - f), a2)
      s = last + 1
    end
  else
    local s = e
    while s >= f do
      local first = s - slice + 1
      if first < f then first = f end
      relay_at(tmove, a1, first, s, t + (first - f), a2)
      s = first - 1
    end
  end
  return a2
end

table.concat = function(...)
  local list, sep, i, j = ...
  if type(list) ~= "table" or dgetmt(list) ~= nil or (sep ~= nil and type(sep) ~= "string" and type(sep) ~= "number") then
    return concat_done(pcall(tconcat, ...))
  end
  local first = i == nil and 1 or tointeger(i)
  local last = j == nil and #list or tointeger(j)
  if first == nil or last == nil or last - first < slice then return concat_done(pcall(tconcat, ...)) end
  local parts, k, s = {}, 0, first
  while s <= last do
    local upto = s + slice - 1
    if upto > last then upto = last end
    k = k + 1
    parts[k] = relay_at(tconcat, list, sep or "", s, upto)
    s = upto + 1
  end
  return tconcat(parts, sep or "")
end

string.rep = function(...)
  local s, n, sep = ...
  n = tointeger(n)
  if type(s) == "string" and n ~= nil and n > 0 and (sep == nil or type(sep) == "string") then
    local total = #s * n + (sep and #sep or 0) * (n - 1)
    if total == 0 then return "" end
    if total > 1048576 and total > memory_room() then error("not enough memory", 0) end
  end
  return rep_done(pcall(srep, ...))
end

-- The collector runs finalizers with hooks off, so a script function is never the finalizer Lua
-- calls: setmetatable hides __gc from the raw call (the table is not marked) and ties a guard of
-- ours to the table instead. When the table dies the guard runs its current __gc in a coroutine
-- with a budget of its own, resumed by the host, so that its allocations may fail under the cap
-- and a failure is the finalizer's own. A finalizer that keeps failing is dropped.
local guards = rawsetmt({}, { __mode = "k" })
local failures = rawsetmt({}, { __mode = "k" })
local max_failures = 3
local guard_mt = {}
guard_mt.__gc = function(g)
  local obj = g[1]
  guards[obj] = nil
  local mt = dgetmt(obj)
  local f = type(mt) == "table" and rawget(mt, "__gc") or nil
  if f == nil then return end
  local failed = type(f) ~= "number" and failures[f] or 0
  if failed >= max_failures then return end
  local co = cocreate(function(o) return f(o) end)
  local ok, err = resume_finalizer(co, obj, epoch.n)
  if ok then
    if failed > 0 then failures[f] = nil end
    return
  end
  if type(f) == "function" or type(f) == "table" or type(f) == "userdata" then
    failures[f] = failed + 1
    if failed + 1 >= max_failures then finalizer_dropped(max_failures) end
  end
  error(err, 0)
end

local function setmetatable_checked(...)
  local t, mt = ...
  local n = select("#", ...)
  if type(t) ~= "table" then
    error(argerror(1, "setmetatable", "table expected, got " .. typename(t, n, 1)), 2)
  end
  if n < 2 or (mt ~= nil and type(mt) ~= "table") then
    error(argerror(2, "setmetatable", "nil or table expected, got " .. typename(mt, n, 2)), 2)
  end
  local g = mt ~= nil and rawget(mt, "__gc") or nil
  if g == nil then return (relay("setmetatable", rawsetmt, t, mt)) end
  rawset(mt, "__gc", nil)
  local ok, err = pcall(rawsetmt, t, mt)
  rawset(mt, "__gc", g)
  if not ok then error(renamed(err, "setmetatable"), 2) end
  if guards[t] == nil then guards[t] = rawsetmt({ t }, guard_mt) end
  return t
end

-- The common case (a table, a metatable without __gc, no protected metatable) straight through.
setmetatable = function(...)
  local t, mt = ...
  if type(mt) == "table" and type(t) == "table" and rawget(mt, "__gc") == nil then
    local old = dgetmt(t)
    if old == nil or rawget(old, "__metatable") == nil then return rawsetmt(t, mt) end
  end
  return setmetatable_checked(...)
end

-- Text chunks only: a binary chunk could forge bytecode. An omitted environment stays omitted.
local binary_refused = "attempt to load a binary chunk (binary chunks are not accepted)"
load = function(...)
  local chunk, name, mode = ...
  local allows_binary = mode == nil or (type(mode) == "string" and find(mode, "b", 1, true) ~= nil)
  if allows_binary then
    if type(chunk) == "string" and sbyte(chunk, 1) == 27 then
      return nil, binary_refused
    elseif type(chunk) == "function" then
      local reader, first = chunk, true
      chunk = function()
        local piece = reader()
        if first and type(piece) == "string" and piece ~= "" then
          first = false
          if sbyte(piece, 1) == 27 then error(binary_refused, 0) end
        end
        return piece
      end
    end
  end
  local args = pack(...)
  args[1] = chunk
  local f, msg = relay("load", rawload, unpack(args, 1, args.n))
  if f == nil then return nil, msg end
  return f
end

-- print as the standard one: luaL_tolstring on each value, tabs between, to the game's log.
print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do
    local ok, s = pcall(tostring, (select(i, ...)))
    if not ok then
      if s == "'__tostring' must return a string" then error(s, 2) end
      error(s, 0)
    end
    t[i] = s
  end
  print_sink(concat(t, "\t"))
end

local function check(ok, ...)
  if ok then return ... end
  local msg, nested = ...
  if nested then error(msg, 0) end
  error(msg, 2)
end

-- Patterns: the standard matcher where its worst case is small, the host's counting one (which
-- the budget can stop) where a backtracking pattern could run for hours. The worst case of a
-- pattern with q repetitions over n bytes is about (n + 1)^(q + 1) steps per pattern byte.
local nfind, nmatch, ngmatch, ngsub = string.find, string.match, string.gmatch, string.gsub
local ssub = string.sub
local huge = math.huge
local pattern_conf = { limit = 2e6 }
local safe, safe_count = {}, 0
local mtype = math.type

-- Whether the standard matcher cannot fail on pattern p (every error it raises can be seen in
-- the pattern alone, but "pattern too complex", which needs many nested items): then the
-- wrappers call it straight, else protected so that its errors name the script's line. Gives
-- the number of captures, or false.
local function well_formed(p)
  local i, n, level, depth = 1, #p, 0, 0
  local open = {}
  local function item_end(j)
    local c = sbyte(p, j)
    if c == 37 then
      if j >= n then return nil end
      return j + 2
    elseif c == 91 then
      j = j + 1
      if sbyte(p, j) == 94 then j = j + 1 end
      repeat
        if j > n then return nil end
        local d = sbyte(p, j)
        j = j + 1
        if d == 37 then
          if j > n then return nil end
          j = j + 1
        end
      until j <= n and sbyte(p, j) == 93
      return j + 1
    end
    return j + 1
  end
  while i <= n do
    local c = sbyte(p, i)
    if c == 40 then
      level = level + 1
      depth = depth + 1
      if level > 32 then return false end
      if sbyte(p, i + 1) == 41 then i = i + 2 else open[#open + 1] = level i = i + 1 end
    elseif c == 41 then
      if #open == 0 then return false end
      open[#open] = nil
      depth = depth + 1
      i = i + 1
    elseif c == 36 and i == n then
      i = i + 1
    elseif c == 37 and sbyte(p, i + 1) == 98 then
      if i + 3 > n then return false end
      i = i + 4
    elseif c == 37 and sbyte(p, i + 1) == 102 then
      if sbyte(p, i + 2) ~= 91 then return false end
      i = item_end(i + 2)
      if i == nil then return false end
    elseif c == 37 and (sbyte(p, i + 1) or 0) >= 48 and (sbyte(p, i + 1) or 0) <= 57 then
      local k = sbyte(p, i + 1) - 48
      if k < 1 or k > level then return false end
      for j = 1, #open do if open[j] == k then return false end end
      i = i + 2
    else
      i = item_end(i)
      if i == nil then return false end
      local q = sbyte(p, i)
      if q == 42 or q == 43 or q == 45 or q == 63 then
        i = i + 1
        depth = depth + 1
      end
    end
  end
  if #open ~= 0 or depth >= 150 then return false end
  return level
end

-- The subject length up to which the standard matcher is quick for pattern p.
local wellformed = {}
local function safe_len(p)
  if type(p) ~= "string" then return huge end
  local m = #p + 1
  local n
  if nfind(p, "^[^%^%$%*%+%?%.%(%)%[%]%%%-]*$") then
    n = pattern_conf.limit / m - 1
  else
    local _, a = ngsub(p, "[%*%+%-%?]", "")
    local _, b = ngsub(p, "%%b", "")
    n = (pattern_conf.limit / m) ^ (1 / (a + b + 1)) - 1
  end
  if safe_count >= 256 then safe, wellformed, safe_count = {}, {}, 0 end
  safe[p] = n
  wellformed[p] = well_formed(p)
  safe_count = safe_count + 1
  return n
end

local function start_of(init, ls)
  if init > 0 then return init end
  if init == 0 or init < -ls then return 1 end
  return ls + init + 1
end

local function slow_find(s, p, init, plain, mode)
  local i = init == nil and 1 or tointeger(init)
  if i == nil then
    if mode == 0 then return find_done(pcall(nfind, s, p, init, plain)) end
    return match_done(pcall(nmatch, s, p, init))
  end
  i = start_of(i, #s)
  if i > #s + 1 then return nil end
  return check(pattern_raw(s, p, i, mode == 0 and (plain and true or false), mode))
end

-- The wrappers take fixed parameters and test only table lookups on the common path: each C
-- call there (type, math.type) costs as much as a small find. safe and wellformed hold strings
-- only, so any other pattern takes the checked path.
local function find_checked(...)
  local s, p, init, plain = ...
  if type(s) == "string" and type(p) == "string" and (init == nil or mtype(init) == "integer") then
    local n = safe[p] or safe_len(p)
    if plain then n = pattern_conf.limit / (#p + 1) end
    if #s > n then return slow_find(s, p, init, plain, 0) end
    if plain or wellformed[p] then return nfind(s, p, init, plain) end
  end
  return find_done(pcall(nfind, ...))
end

string.find = function(...)
  local s, p, init, plain = ...
  local n = safe[p]
  if n and (plain or wellformed[p]) and type(s) == "string" and #s <= n and (init == nil or mtype(init) == "integer") then
    return nfind(s, p, init, plain)
  end
  return find_checked(...)
end

local function match_checked(...)
  local s, p, init = ...
  if type(s) == "string" and type(p) == "string" and (init == nil or mtype(init) == "integer") then
    if #s > (safe[p] or safe_len(p)) then return slow_find(s, p, init, false, 1) end
    if wellformed[p] then return nmatch(s, p, init) end
  end
  return match_done(pcall(nmatch, ...))
end

string.match = function(...)
  local s, p, init = ...
  local n = safe[p]
  if n and wellformed[p] and type(s) == "string" and #s <= n and (init == nil or mtype(init) == "integer") then
    return nmatch(s, p, init)
  end
  return match_checked(...)
end

string.gmatch = function(...)
  local s, p, init = ...
  if type(s) ~= "string" or #s <= (safe[p] or safe_len(p)) then
    if type(s) == "string" and type(p) == "string" and (init == nil or mtype(init) == "integer") and wellformed[p] then
      return ngmatch(s, p, init)
    end
    return gmatch_done(pcall(ngmatch, ...))
  end
  local ls = #s
  local src = init == nil and 1 or tointeger(init)
  if src == nil then return gmatch_done(pcall(ngmatch, ...)) end
  src = start_of(src, ls)
  if src > ls + 1 then src = ls + 2 end
  local last = -1
  return function()
    while src <= ls + 1 do
      local r = pack(pattern_raw(s, p, src, false, 3))
      if not r[1] then error(r[2], 2) end
      local a, e = r[2], r[3]
      if a == nil then break end
      if e ~= last then
        src, last = e + 1, e
        return unpack(r, 4, r.n)
      end
      src = a + 1
    end
    src = ls + 2
    return nil
  end
end

-- A gsub replacement string: %0 the match, %1-%9 the captures, %% a percent sign.
local function expand(news, whole, r)
  if not find(news, "%", 1, true) then return news end
  return (ngsub(news, "%%(.?)", function(c)
    if c == "%" then return "%" end
    local d = sbyte(c)
    if d == nil or d < 48 or d > 57 then error("invalid use of '%' in replacement string", 0) end
    if d == 48 then return whole end
    local v = r[3 + d - 48]
    if d - 48 > r.n - 3 then error("invalid capture index %" .. (d - 48), 0) end
    return tostring(v)
  end))
end

local function slow_gsub(...)
  local s, p, repl, max_n = ...
  local tr = type(repl)
  if not (tr == "number" or tr == "string" or tr == "function" or tr == "table") then return gsub_done(pcall(ngsub, ...)) end
  local ls = #s
  local maxs = max_n == nil and ls + 1 or tointeger(max_n)
  if maxs == nil then return gsub_done(pcall(ngsub, ...)) end
  if tr == "number" then repl = tostring(repl) end
  local anchor = sbyte(p, 1) == 94
  local out, k = {}, 0
  local src, last, n, changed = 1, -1, 0, false
  while n < maxs do
    local r = pack(pattern_raw(s, p, src, false, 2))
    if not r[1] then error(r[2], 2) end
    local a, e = r[2], r[3]
    if a == nil then break end
    if a == src and e == last then
      if src > ls then break end
      k = k + 1
      out[k] = ssub(s, src, src)
      src = src + 1
    else
      if a > src then
        k = k + 1
        out[k] = ssub(s, src, a - 1)
      end
      n = n + 1
      local whole = ssub(s, a, e)
      local v
      if tr == "function" then
        v = repl(unpack(r, 4, r.n))
      elseif tr == "table" then
        v = repl[r[4]]
      else
        local ok, x = pcall(expand, repl, whole, r)
        if not ok then error(x, 2) end
        v = x
      end
      if tr == "function" or tr == "table" then
        if not v then
          v = whole
        elseif type(v) ~= "string" and type(v) ~= "number" then
          error("invalid replacement value (a " .. type(v) .. ")", 2)
        else
          changed = true
        end
      else
        changed = true
      end
      k = k + 1
      out[k] = v
      src, last = e + 1, e
    end
    if anchor then break end
  end
  if not changed then return s, n end
  k = k + 1
  out[k] = ssub(s, src)
  return concat(out), n
end

-- The highest capture a replacement text names (0 for none), or false when the standard gsub
-- would refuse it whatever the pattern.
local replacements, replacement_count = {}, 0
local function replacement_captures(r)
  local top = 0
  if find(r, "%", 1, true) then
    for c in ngmatch(r, "%%(.?)") do
      local d = sbyte(c)
      if d ~= 37 then
        if not (d and d >= 48 and d <= 57) then top = false break end
        if d - 48 > top then top = d - 48 end
      end
    end
  end
  if replacement_count >= 256 then replacements, replacement_count = {}, 0 end
  replacements[r] = top
  replacement_count = replacement_count + 1
  return top
end

local function gsub_checked(...)
  local s, p, repl, n = ...
  if type(s) == "string" and type(p) == "string" then
    if #s > (safe[p] or safe_len(p)) then return slow_gsub(...) end
    local caps = wellformed[p]
    if caps and type(repl) == "string" and (n == nil or mtype(n) == "integer") then
      local top = replacements[repl]
      if top == nil then top = replacement_captures(repl) end
      if top and (top <= caps or top <= 1) then return ngsub(s, p, repl, n) end
    end
  end
  return gsub_done(pcall(ngsub, ...))
end

string.gsub = function(...)
  local s, p, repl, n = ...
  local limit, caps, top = safe[p], wellformed[p], replacements[repl]
  if limit and caps and top and (top <= caps or top <= 1) and n == nil and type(s) == "string" and #s <= limit then
    return ngsub(s, p, repl)
  end
  return gsub_checked(...)
end

local H = {}
function H.set_pattern_limit(v)
  pattern_conf.limit = v
  safe, safe_count = {}, 0
end

-- Fixed-arity wrappers avoid varargs on the hot path; check1/check0 for one or no result.
local function check1(ok, r, nested)
  if ok then return r end
  if nested then error(r, 0) end
  error(r, 2)
end

local function check0(ok, r, nested)
  if ok then return end
  if nested then error(r, 0) end
  error(r, 2)
end

local fixed = {
  [0] = function(f, c) return function() return c(f()) end end,
  [1] = function(f, c) return function(a) return c(f(a)) end end,
  [2] = function(f, c) return function(a, b) return c(f(a, b)) end end,
  [3] = function(f, c) return function(a, b, d) return c(f(a, b, d)) end end,
  [4] = function(f, c) return function(a, b, d, e) return c(f(a, b, d, e)) end end,
}

function H.wrap(f, nargs, nres)
  local c = (nres == 1 and check1) or (nres == 0 and check0) or check
  local make = nargs and fixed[nargs]
  if make then return make(f, c) end
  return function(...) return c(f(...)) end
end

local function member_error(name, k, what)
  error("'" .. tostring(k) .. "' is not " .. what .. " of " .. name, 3)
end

function H.meta(name, methods, getters, setters, gc, eq, tostr, len, item_get, item_set, ops)
  local mt = { __name = name, __metatable = name, __gc = gc, __eq = eq, __tostring = tostr, __len = len }
  for k, f in pairs(ops) do mt[k] = f end
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if item_get ~= nil and type(k) == "number" then return item_get(self, k) end
    member_error(name, k, "a member")
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if item_set ~= nil and type(k) == "number" then return item_set(self, k, v) end
    member_error(name, k, "a writable member")
  end
  return mt
end

-- Class and namespace objects are userdata, so rawset cannot replace what they hold for every
-- other script; their contents live in tables only the binding reaches.
local containers = {}
local container_of

-- A name not yet in a namespace or class table: the host binds the class it names on first use.
local function lazy(path, k)
  if type(k) ~= "string" then return nil end
  local full = path == "" and k or path .. "." .. k
  local ok, kind = resolve(full)
  if not ok then error(kind, 3) end
  if kind == 1 then return rawget(container_of(path).raw, k) end
  if kind == 2 then return container_of(full).proxy end
  return nil
end

container_of = function(path)
  local c = containers[path]
  if c ~= nil then return c end
  local raw = rawsetmt({}, { __index = function(_, k) return lazy(path, k) end })
  local proxy = new_proxy({
    __name = "namespace", __metatable = "namespace", __index = raw,
    __newindex = function(_, k) error("namespace '" .. path .. "' is read-only (cannot set '" .. tostring(k) .. "')", 2) end,
    __tostring = function() return "namespace: " .. path end,
  })
  c = { raw = raw, proxy = proxy }
  containers[path] = c
  if path ~= "" then
    local parent_path, short = smatch(path, "^(.*)%.([^%.]+)$")
    if parent_path == nil then parent_path, short = "", path end
    local parent = container_of(parent_path)
    if rawget(parent.raw, short) == nil then rawset(parent.raw, short, proxy) end
  end
  return c
end

function H.root()
  return container_of("").proxy
end

-- The table behind a class or namespace object, for the host to fill with statics.
function H.raw(path)
  return container_of(path).raw
end

-- Makes the class object over the filled table: getters, setters and the constructor.
function H.class(name, getters, setters, ctor)
  local c = container_of(name)
  local cls = c.raw
  rawsetmt(cls, {
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then return g() end
      local nested = lazy(name, k)
      if nested ~= nil then return nested end
      member_error(name, k, "a static member")
    end,
  })
  local mt = {
    __name = name, __metatable = name, __index = cls,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then return s(v) end
      member_error(name, k, "a writable static member")
    end,
    __tostring = function() return name end,
  }
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  local proxy = new_proxy(mt)
  c.proxy = proxy
  local parent_path, short = smatch(name, "^(.*)%.([^%.]+)$")
  if parent_path == nil then parent_path, short = "", name end
  rawset(container_of(parent_path).raw, short, proxy)
  return proxy
end

H.epoch = epoch
H.budget_hook = budget_hook
H.hook_probe = hook_probe
CS = container_of("").proxy

return H
""";
}
