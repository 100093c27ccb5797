-- A free list of reusable objects: Take hands out a parked one or builds a new one.
local Pool = {}
Pool.__index = Pool

function Pool.new(build)
  return setmetatable({ build = build, free = {}, built = 0 }, Pool)
end

function Pool:Take()
  local n = #self.free
  if n > 0 then
    local item = self.free[n]
    self.free[n] = nil
    return item
  end
  self.built = self.built + 1
  return self.build(self.built)
end

function Pool:Give(item)
  self.free[#self.free + 1] = item
end

return Pool
