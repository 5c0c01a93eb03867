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
    /// compatibility functions, the report of a dropped finalizer and the memory left under the cap.
    /// </summary>
    public const string Source = """
local error, select, type, tostring, rawget, rawset, pcall, pairs = error, select, type, tostring, rawget, rawset, pcall, pairs
local rawsetmt, gsub, find, sbyte, smatch = setmetatable, string.gsub, string.find, string.byte, string.match
local spack, sunpack, rawequal = string.pack, string.unpack, rawequal
local sethook, traceback, dgetmt, getinfo = debug.sethook, debug.traceback, debug.getmetatable, debug.getinfo
local rawload, tonumber, tointeger = load, tonumber, math.tointeger
local cocreate = coroutine.create
local concat, pack, unpack = table.concat, table.pack, table.unpack
local print_sink, budget_check, new_proxy, resume_finalizer, resolve, cmath, finalizer_dropped, memory_room = ...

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
  if f == nil or e == nil or t == nil or e - f < slice or type(a1) ~= "table" then return tmove(...) end
  if select("#", ...) < 5 then a2 = a1 end
  if type(a2) ~= "table" then return tmove(...) end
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
    return tconcat(...)
  end
  local first = i == nil and 1 or tointeger(i)
  local last = j == nil and #list or tointeger(j)
  if first == nil or last == nil or last - first < slice then return tconcat(...) end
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
  return srep(...)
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

local H = {}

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
