-- Class machinery of the binding layer, run once on every new state before any class is bound.
-- The host passes in its private table; everything here is stored there, nothing global.
local core = ...
local setmetatable, rawget, error, tostring, type = setmetatable, rawget, error, tostring, type

-- Builds the metatables of one bound class from its member tables (the record).
-- record: name, cls (the class table), meta (instance metatable), methods, getters, setters,
-- sgetters, ssetters, ctor (or nil), base (record of the nearest bound base class, or nil).
function core.class(record)
  local name, methods, getters, setters = record.name, record.methods, record.getters, record.setters
  local sgetters, ssetters = record.sgetters, record.ssetters
  local meta = record.meta

  meta.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end

  meta.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    error("member '" .. tostring(k) .. "' of " .. name .. " does not exist or is read-only", 2)
  end

  local cmeta = {}
  cmeta.__index = function(t, k)
    local g = sgetters[k]
    if g ~= nil then return g() end
    local m = methods[k]
    if m ~= nil then return m end
    local b = record.base
    if b ~= nil then return b.cls[k] end
    return nil
  end
  cmeta.__newindex = function(t, k, v)
    local s = ssetters[k]
    if s ~= nil then return s(v) end
    error("static member '" .. tostring(k) .. "' of " .. name .. " does not exist or is read-only", 2)
  end
  if record.ctor ~= nil then
    cmeta.__call = record.ctor
  end
  cmeta.__tostring = function() return name end
  setmetatable(record.cls, cmeta)
end

-- Makes a class see the members of its nearest bound base class.
function core.inherit(record, base)
  record.base = base
  setmetatable(record.methods, { __index = base.methods })
  setmetatable(record.getters, { __index = base.getters })
  setmetatable(record.setters, { __index = base.setters })
  setmetatable(record.sgetters, { __index = base.sgetters })
  setmetatable(record.ssetters, { __index = base.ssetters })
end

-- Fast members: LuaJIT's FFI calls the managed entry point directly when every argument is a
-- number (and self is an object of the class); anything else takes the ordinary function,
-- which converts and reports errors as usual. A failed call sets the flag; the wrapper then
-- fetches the message and raises it at the caller's position, after the managed frame is gone.
-- On Lua 5.1 (core.luajit false) core.fast stays undefined and every member keeps its ordinary function.
local has_ffi, ffi = false, nil
if core.luajit then has_ffi, ffi = pcall(require, "ffi") end
if has_ffi and type(ffi) == "table" and ffi.cast then
  local cast, concat = ffi.cast, table.concat
  local int_ptr = ffi.typeof("int32_t*")
  local signatures, makers = {}, {}

  -- Builds (once per shape) a function that makes wrappers: nargs numbers, result kind
  -- ("n" number, "b" boolean, "v" nothing), instance or static.
  local function maker(nargs, result, instance)
    local key = nargs .. result .. (instance and "i" or "s")
    local m = makers[key]
    if m ~= nil then return m end
    local args, checks = {}, {}
    for i = 1, nargs do
      args[i] = "a" .. i
      checks[#checks + 1] = "type(a" .. i .. ") == 'number'"
    end
    local params, call = concat(args, ", "), nil
    local list = nargs > 0 and (", " .. params) or ""
    if instance then
      table.insert(checks, 1, "getmetatable(self) == meta")
      params = "self" .. list
      call = "f(slot, cast(int_ptr, self)[2]" .. list .. ")"
    else
      call = "f(slot, 0" .. list .. ")"
    end
    local ret = result == "n" and "return r" or result == "b" and "return r ~= 0" or "return"
    -- Varargs, so that the ordinary function sees the arguments as given ("no value" stays so).
    local source = "local f, slot, slow, meta, failed, take, cast, int_ptr, type, getmetatable, error = ...\n" ..
      "return function(...)\n" ..
      (params ~= "" and ("  local " .. params .. " = ...\n") or "") ..
      "  if " .. (#checks > 0 and concat(checks, " and ") or "true") .. " then\n" ..
      "    local r = " .. call .. "\n" ..
      "    if failed[0] == 0 then " .. ret .. " end\n" ..
      "    local message = take()\n" ..
      "    error(message, 2)\n" ..
      "  end\n" ..
      "  return slow(...)\n" ..
      "end\n"
    m = assert(loadstring(source, "=[fast call]"))
    makers[key] = m
    return m
  end

  -- Replaces t[name] (the ordinary function) with its fast wrapper.
  function core.fast(t, name, entry, slot, nargs, result, meta, flag)
    local signature = "double(*)(int32_t, int32_t" .. string.rep(", double", nargs) .. ")"
    local ctype = signatures[signature]
    if ctype == nil then
      ctype = ffi.typeof(signature)
      signatures[signature] = ctype
    end
    local slow = rawget(t, name)
    t[name] = maker(nargs, result, meta ~= nil)(cast(ctype, entry), slot, slow, meta, cast(int_ptr, flag),
      core.fastError, cast, int_ptr, type, getmetatable, error)
  end
end

-- Error values as text: strings as they are, numbers converted, anything else by its own __tostring
-- when that gives a string, otherwise described as the stock interpreter does.
local pcall_, find = pcall, string.find
local function describe(e)
  local t = type(e)
  if t == "string" then return e end
  if t == "number" then return tostring(e) end
  if getmetatable(e) ~= nil then
    local ok, s = pcall_(tostring, e)
    if ok and type(s) == "string" then return s end
  end
  return "(error object is a " .. t .. " value)"
end
core.describe = describe

-- Message handler of every protected call made from C#, of the frame events and of coroutines:
-- the error as text with a traceback. A message that already carries one (an error passed up
-- through a managed callback) keeps it instead of gaining another per level. The traceback is
-- not taken in a tail call: LuaJIT would drop this frame and level 2 would skip the failing one.
local traceback = debug.traceback
function core.traceback(e)
  e = describe(e)
  if find(e, "\nstack traceback:", 1, true) then return e end
  local text = traceback(e, 2)
  return text
end

-- Indexing that honours metatables, called under a protected call from the host.
function core.get(t, k) return t[k] end
function core.set(t, k, v) t[k] = v end

-- Callers of dotted names: core.caller(keys) makes a function that looks the name up again on
-- every call, as the host's own lookup does (plain tables raw, others through ordinary indexing,
-- where an error counts as not found), and calls what it finds with the arguments. When there is
-- no function there it calls nothing and returns core.missing alone.
local missing = {}
core.missing = missing
local globals, getmetatable, pcall = _G, getmetatable, pcall
local function index(v, k) return v[k] end

local function step(v, k)
  local tv = type(v)
  if tv == "table" then
    local x = rawget(v, k)
    if x ~= nil or getmetatable(v) == nil then return x end
  elseif tv ~= "userdata" then
    return nil
  end
  local ok, x = pcall(index, v, k)
  if ok then return x end
  return nil
end

local function lookup(keys, n)
  local v = globals
  for i = 1, n do v = step(v, keys[i]) end
  return v
end

-- Callers are generated once per shape (number of keys, number of arguments): the common case
-- (plain tables all the way) is read inline, anything else takes lookup; fixed parameters keep
-- LuaJIT's compiled code on its fast path (varargs only from four arguments on).
local caller_makers = {}

local function caller_maker(nkeys, nargs)
  local shape = nkeys .. ":" .. nargs
  local m = caller_makers[shape]
  if m ~= nil then return m end
  local params
  if nargs > 3 then
    params = "..."
  else
    local names = {}
    for i = 1, nargs do names[i] = "a" .. i end
    params = table.concat(names, ", ")
  end
  local lines = {
    "local globals, rawget, type, lookup, missing, keys, k1, k2, k3 = ...",
    "return function(" .. params .. ")",
  }
  if nkeys <= 3 then
    lines[#lines + 1] = "  local f = rawget(globals, k1)"
    for i = 2, nkeys do
      lines[#lines + 1] = "  f = type(f) == 'table' and rawget(f, k" .. i .. ")"
    end
    lines[#lines + 1] = "  if type(f) ~= 'function' then f = lookup(keys, " .. nkeys .. ") end"
  else
    lines[#lines + 1] = "  local f = lookup(keys, " .. nkeys .. ")"
  end
  lines[#lines + 1] = "  if type(f) ~= 'function' then return missing end"
  lines[#lines + 1] = "  return f(" .. params .. ")"
  lines[#lines + 1] = "end"
  m = assert(loadstring(table.concat(lines, "\n"), "=[caller]"))
  caller_makers[shape] = m
  return m
end

function core.caller(keys, nargs)
  return caller_maker(#keys, nargs)(globals, rawget, type, lookup, missing, keys, keys[1], keys[2], keys[3])
end

-- Resolves a dotted name ("Module.Sub.func") through ordinary indexing.
function core.resolve(name)
  local v = _G
  for part in name:gmatch("[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

return core
