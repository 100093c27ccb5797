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

-- Indexing that honours metatables, called under a protected call from the host.
function core.get(t, k) return t[k] end
function core.set(t, k, v) t[k] = v end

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
