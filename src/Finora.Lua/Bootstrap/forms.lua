-- AsBytes(s) and AsText(s): a string marked for the byte-array or the text form of a C# member that
-- has both in the same position (Helper.DecryptData(str, key) and its byte form, ...). The binding
-- recognises the two metatables (LuaStringForms); tostring shows the kind and the string.
local core = ...
local setmetatable, type, error = setmetatable, type, error

local function form(name, meta)
  meta.__tostring = function(v) return name .. "(" .. v[1] .. ")" end
  meta.__metatable = name
  return function(s)
    if type(s) ~= "string" then
      error("bad argument #1 to '" .. name .. "' (string expected, got " .. type(s) .. ")", 2)
    end
    return setmetatable({ s }, meta)
  end
end

core.bytesMeta, core.textMeta = {}, {}
AsBytes = form("AsBytes", core.bytesMeta)
AsText = form("AsText", core.textMeta)
