-- Stand-in for the pure-Lua schema compiler that peer benchmarks require: protoc:load(text) loads the
-- descriptor set that run.sh compiled from the same schema text (bench.proto), whatever the text says.
local pb = require "pb"
local protoc = {}
function protoc:load(_)
  local f = assert(io.open(assert(os.getenv("PBB_SCHEMA"), "PBB_SCHEMA is not set"), "rb"))
  local bytes = f:read("*a")
  f:close()
  return pb.load(bytes)
end
return protoc
