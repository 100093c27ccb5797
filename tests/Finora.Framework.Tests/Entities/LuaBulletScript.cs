namespace Finora.Framework.Tests.Entities;

/// <summary>A bullet class in Lua (methods behind a metatable, as the game writes them) that records what the framework tells it.</summary>
internal static class LuaBulletScript
{
    public const string Source = """
        Bullet = {}
        Bullet.__index = Bullet
        function Bullet.new(answer)
          return setmetatable({ answer = answer, hits = {}, returnedGo = 0, lost = 0 }, Bullet)
        end
        function Bullet:OnTriggerEnter2D(fishGo, x, y)
          self.hits[#self.hits + 1] = fishGo.name .. "@" .. x .. "," .. y
          if self.onHit then self.onHit(self, fishGo) end
          return self.answer
        end
        function Bullet:ReturnBulletGo(go) self.returnedGo = self.returnedGo + 1; self.returnedName = go.name end
        function Bullet:SetTargetNil() self.lost = self.lost + 1 end
        function Bullet:ReturnBullet(flag) self.cannonGone = flag end
        function Bullet:GetNearestPos(uid) self.askedUid = uid; return self.target end
        function Bullet:Hits() return table.concat(self.hits, " ") end
        """;
}
