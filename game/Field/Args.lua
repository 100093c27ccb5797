-- The field's command-line options, read from the global arg (what follows "--" on the client's
-- command line): --fish N and --bullets M set the field's size (M bullets are kept in flight by an
-- automatic cannon), --field-only starts the field without the panels, servers and download (and so
-- without a room), --room N enters room N at once (otherwise the lobby waits for a pick), --token T logs in with T.
--   ./scripts/run.sh -- --fish 300 --bullets 500 --field-only
local Args = {}

local function count(name, text)
  local n = tonumber(text)
  if not n or n < 0 or n % 1 ~= 0 then error(name .. " needs a whole number, got " .. tostring(text), 0) end
  return n
end

function Args.Read(args)
  local options = {}
  local i = 1
  while args and args[i] do
    local a = args[i]
    if a == "--fish" then
      options.fish = count(a, args[i + 1]); i = i + 1
    elseif a == "--bullets" then
      options.bullets = count(a, args[i + 1]); i = i + 1
    elseif a == "--field-only" then
      options.fieldOnly = true
    elseif a == "--room" then
      options.room = count(a, args[i + 1]); i = i + 1
    elseif a == "--token" then
      if not args[i + 1] or args[i + 1] == "" then error("--token needs a token", 0) end
      options.token = args[i + 1]; i = i + 1
    end
    i = i + 1
  end
  return options
end

return Args
