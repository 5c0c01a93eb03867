namespace Platform.Lua;

/// <summary>The Lua side of the binding: run once on a fresh state, before any script.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// Trims the standard library to what cannot reach files, processes or native code, and
    /// returns the helpers the host uses to build wrappers and metatables. Every host function
    /// returns (true, results...) or (false, message, nested); <c>check</c> turns the second form
    /// into a Lua error raised at the script's call site, so no error ever unwinds through C#.
    /// </summary>
    public const string Source = """
local error, select, type, tostring, setmetatable, rawget, rawset, pairs = error, select, type, tostring, setmetatable, rawget, rawset, pairs
local sethook, traceback = debug.sethook, debug.traceback
local rawload, collect = load, collectgarbage
local print_sink = ...

-- File, process and native-code access goes; the harmless parts stay.
io = nil
os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
loadfile, dofile = nil, nil
package, require = nil, nil
debug = { traceback = traceback }
string.dump = nil

-- Text chunks only: a binary chunk could forge bytecode.
load = function(chunk, name, mode, env)
  return rawload(chunk, name, "t", env)
end

local gc_allowed = { collect = true, count = true, step = true, isrunning = true }
collectgarbage = function(opt, ...)
  opt = opt or "collect"
  if not gc_allowed[opt] then
    error("collectgarbage option '" .. tostring(opt) .. "' is not available", 2)
  end
  return collect(opt, ...)
end

print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  print_sink(table.concat(t, "\t"))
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

function H.class(name, cls, getters, setters, ctor)
  local mt = { __metatable = name }
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    member_error(name, k, "a static member")
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    member_error(name, k, "a writable static member")
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  return setmetatable(cls, mt)
end

-- Namespace tables: a lookup that names no class yields nil, never a new table.
function H.namespace(root, path)
  local t = root
  for part in path:gmatch("[^%.]+") do
    local nxt = rawget(t, part)
    if nxt == nil then
      nxt = {}
      rawset(t, part, nxt)
    end
    t = nxt
  end
  return t
end

-- The instruction budget: a count hook raising in the interrupted function. Once spent it fires
-- on every instruction, so a script that catches the error with pcall cannot loop on.
local budget_hook
budget_hook = function()
  sethook(budget_hook, "", 1)
  error("instruction budget exceeded", 2)
end
function H.arm(n)
  if n > 0 then sethook(budget_hook, "", n) else sethook() end
end

function H.unpack_list(t)
  return table.unpack(t, 1, t.n)
end

return H
""";
}
