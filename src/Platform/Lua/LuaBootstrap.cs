namespace Platform.Lua;

/// <summary>The Lua side of the binding: run once on a fresh state, before any script.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// Trims the standard library to what cannot reach files, processes or native code, and
    /// returns the helpers the host uses to build wrappers and metatables. Every host function
    /// returns (true, results...) or (false, error value, nested); <c>check</c> turns the second
    /// form into a Lua error raised at the script's call site, so no error ever unwinds through C#.
    /// Arguments: the print sink, the budget check, the proxy maker, the hook granularity, the
    /// finalizer runner and the class resolver (binds a registered class the first time a script names it).
    /// </summary>
    public const string Source = """
local error, select, type, tostring, rawget, rawset, pcall, pairs = error, select, type, tostring, rawget, rawset, pcall, pairs
local rawset_raw, ipairs = rawset, ipairs
local rawsetmt, gsub, find, sbyte = setmetatable, string.gsub, string.find, string.byte
local sethook, traceback, dgetmt, getinfo = debug.sethook, debug.traceback, debug.getmetatable, debug.getinfo
local rawload, collect = load, collectgarbage
local cocreate, coresume = coroutine.create, coroutine.resume
local concat, pack, unpack = table.concat, table.pack, table.unpack
local print_sink, budget_check, new_proxy, granularity, resume_finalizer, resolve = ...

-- File, process and native-code access goes; the harmless parts stay.
io = nil
-- The time scripts see: the real clock, unless the host sets clock.now (a recorded session's
-- clock, so a replay sees the same dates).
local os_time, os_date, clock = os.time, os.date, {}
os = {
  time = function(...) if select("#", ...) == 0 and clock.now then return clock.now end return os_time(...) end,
  clock = os.clock,
  date = function(fmt, t, ...) if t == nil and clock.now then t = clock.now end return os_date(fmt, t, ...) end,
  difftime = os.difftime,
}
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

-- The instruction and time budget of the current call from the host. The hook is on every
-- thread (coroutines install it as they start); once spent it fires on every instruction, so a
-- script that catches the error with pcall cannot loop on.
local budget_messages = {
  "instruction budget exceeded", "time budget exceeded", "frame time budget exceeded",
}
-- The error names the script's line: the first frame below the hook that is not the binding's own.
local function budget_error(s)
  local level = 3
  while true do
    local info = getinfo(level, "S")
    if info == nil then level = 3 break end
    if info.source ~= "=host" then break end
    level = level + 1
  end
  error(budget_messages[s], level)
end
local budget_hook, spent_hook
-- Host-made walks set n to a new integer before each script function they call: a fresh budget.
local epoch = { n = 0 }
budget_hook = function()
  local s = budget_check(false, epoch.n)
  if s ~= 0 then
    sethook(spent_hook, "", 1)
    budget_error(s)
  end
end
spent_hook = function()
  local s = budget_check(true, epoch.n)
  if s == 0 then
    sethook(budget_hook, "", granularity)
    return
  end
  budget_error(s)
end
sethook(budget_hook, "", granularity)

local function hooked(f)
  return function(...)
    sethook(budget_hook, "", granularity)
    return f(...)
  end
end

coroutine.create = function(...)
  local f = ...
  if type(f) ~= "function" then
    error(argerror(1, "create", "function expected, got " .. typename(f, select("#", ...), 1)), 2)
  end
  return cocreate(hooked(f))
end

-- As the standard wrap (errors closed and raised at the caller's line), except that a spent budget's
-- error passes unchanged: it already names the line where the script stopped.
local coclose = coroutine.close
local function wrap_result(co, ok, ...)
  if ok then return ... end
  local e = ...
  coclose(co)
  if type(e) ~= "string" or e == "not enough memory" or budget_check(true) ~= 0 then error(e, 0) end
  error(e, 2)
end
coroutine.wrap = function(...)
  local f = ...
  if type(f) ~= "function" then
    error(argerror(1, "wrap", "function expected, got " .. typename(f, select("#", ...), 1)), 2)
  end
  local co = cocreate(hooked(f))
  return function(...) return wrap_result(co, coresume(co, ...)) end
end

-- The collector runs finalizers with hooks off, so a script function is never the finalizer Lua
-- calls: setmetatable hides __gc from the raw call (the table is not marked) and ties a guard of
-- ours to the table instead. When the table dies the guard runs its current __gc in a coroutine
-- with the budget hook, resumed by the host so that its allocations may fail under the cap.
local guards = rawsetmt({}, { __mode = "k" })
local guard_mt = {}
guard_mt.__gc = function(g)
  local obj = g[1]
  guards[obj] = nil
  local mt = dgetmt(obj)
  local f = type(mt) == "table" and rawget(mt, "__gc") or nil
  if f == nil then return end
  local co = cocreate(function(o) return f(o) end)
  sethook(co, budget_hook, "", granularity)
  local ok, err = resume_finalizer(co, obj)
  if not ok then error(err, 0) end
end

setmetatable = function(...)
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

local gc_allowed = {
  collect = true, count = true, step = true, isrunning = true, incremental = true, generational = true,
}
collectgarbage = function(...)
  local opt = ...
  local n = select("#", ...)
  if opt == nil then
    opt = "collect"
  elseif type(opt) == "number" then
    opt = tostring(opt)
  elseif type(opt) ~= "string" then
    error(argerror(1, "collectgarbage", "string expected, got " .. typename(opt, n, 1)), 2)
  end
  if not gc_allowed[opt] then
    error(argerror(1, "collectgarbage", "invalid option '" .. opt .. "'"), 2)
  end
  local r = relay("collectgarbage", collect, opt, select(2, ...))
  return r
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
    local parent_path, short = path:match("^(.*)%.([^%.]+)$")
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
  local parent_path, short = name:match("^(.*)%.([^%.]+)$")
  if parent_path == nil then parent_path, short = "", name end
  rawset(container_of(parent_path).raw, short, proxy)
  return proxy
end

-- Shared globals: the standard functions, the library tables, CS and the host's functions live in
-- a table of their own behind the global table, so no script can replace or alter them for the
-- others; the global table itself holds only what scripts put there. Library tables are read-only
-- views; assigning the value a name already has is allowed (compatibility idioms do that).
local G = _G
local shared = {}
local frozen = rawsetmt({}, { __mode = "k" })
local rawget_, next_, rawgetmt = rawget, next, getmetatable

local function refused(what)
  error(what .. " is shared and read-only", 3)
end

local function freeze(real, name)
  local view = rawsetmt({}, {
    __index = real,
    __newindex = function(_, k, v)
      if rawget_(real, k) ~= v then refused("'" .. name .. "." .. tostring(k) .. "'") end
    end,
    __pairs = function() return next_, real, nil end,
    __len = function() return #real end,
    __metatable = false,
  })
  frozen[view] = name
  return view
end

-- A script's own metatable for the global table (a strict-mode check, say) still applies to
-- the names that are neither its globals nor shared.
local user_mt
local shared_mt = {
  __index = function(_, k)
    local h = user_mt and rawget_(user_mt, "__index")
    if h == nil then return nil end
    if type(h) == "function" then return h(G, k) end
    return h[k]
  end,
}
rawsetmt(shared, shared_mt)

local G_mt = {
  __index = shared,
  __newindex = function(t, k, v)
    local old = rawget_(shared, k)
    if old ~= nil then
      if old ~= v then refused("global '" .. tostring(k) .. "'") end
      return
    end
    local h = user_mt and rawget_(user_mt, "__newindex")
    if h == nil then rawset(t, k, v)
    elseif type(h) == "function" then h(t, k, v)
    else h[k] = v end
  end,
  __pairs = function(t)
    local in_shared = false
    return function(_, k)
      if not in_shared then
        local nk, nv = next_(t, k)
        if nk ~= nil then return nk, nv end
        in_shared, k = true, nil
      end
      return next_(shared, k)
    end, t, nil
  end,
  __metatable = false,
}

local set_mt = setmetatable
setmetatable = function(...)
  local t, mt = ...
  if t == G and select("#", ...) >= 2 and (mt == nil or type(mt) == "table") then
    if user_mt ~= nil and rawget_(user_mt, "__metatable") ~= nil then
      error("cannot change a protected metatable", 2)
    end
    user_mt = mt
    return t
  end
  return set_mt(...)
end

getmetatable = function(...)
  if (...) == G then
    local protected = user_mt and rawget_(user_mt, "__metatable")
    if protected ~= nil then return protected end
    return user_mt
  end
  return (relay("getmetatable", rawgetmt, ...))
end

G.rawset = function(...)
  local t, k, v = ...
  if type(t) == "table" and k ~= nil and select("#", ...) >= 3 then
    if t == G and rawget_(shared, k) ~= nil then refused("global '" .. tostring(k) .. "'") end
    if frozen[t] then refused("'" .. frozen[t] .. "." .. tostring(k) .. "'") end
    return rawset_raw(t, k, v)
  end
  return (relay("rawset", rawset_raw, ...))
end

G.rawget = function(...)
  local t, k = ...
  if t == G and select("#", ...) >= 2 then
    local v = rawget_(t, k)
    if v == nil then v = rawget_(shared, k) end
    return v
  end
  return (relay("rawget", rawget_, ...))
end

for k, v in next_, G do shared[k] = v end
for k in next_, shared do rawset_raw(G, k, nil) end
for _, name in ipairs({ "string", "table", "math", "utf8", "coroutine", "os", "debug" }) do
  shared[name] = freeze(shared[name], name)
end
local string_mt = rawgetmt("")
rawset_raw(string_mt, "__metatable", freeze({ __index = shared.string }, "string metatable"))
rawsetmt(G, G_mt)

H.shared = shared
H.epoch = epoch
H.clock = clock

return H
""";
}
