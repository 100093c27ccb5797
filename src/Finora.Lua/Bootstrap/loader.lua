-- Module lookup and dofile. package.loaders[2] asks the host's script loader (core.searchModule)
-- first; a module it cannot find is looked up through package.path by the stock searcher, so
-- libraries that extend package.path work. package.loaders[3] and [4] (package.cpath) stay as they
-- are. A module found nowhere lists every place tried, the loader's folders and then package.path,
-- in the stock searchers' form ("\n\tno file '...'").
local core = ...
local loaders, type, framework = package.loaders, type, core.searchModule
local stock = loaders[2]

loaders[2] = function(name)
  local found = framework(name)
  if type(found) == "function" then return found end
  local other = stock(name)
  if type(other) == "function" then return other end
  if type(other) == "string" then return found .. other end
  return found
end

local loadfile, error = loadfile, error
function dofile(name)
  local f, err = loadfile(name)
  if not f then error(err, 2) end
  return f()
end
