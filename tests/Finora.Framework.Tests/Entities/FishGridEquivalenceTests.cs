/*
 * Plays the same random playfield twice, with KoColliderManager.UseFishGrid off and on, and
 * compares the logs of the hits that reached Lua. Run builds the fish and bullets, moves the
 * bullets before each pass and returns the log text. Positions come from the seed and Lua's
 * answers from the bullet id and log length, so one differing hit can also alter what follows.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>
/// The spatial grid must change nothing Lua can see: random playfields are run with the grid and
/// with the full scan, and every call into Lua (bullet, fish, hit point, in order) must match.
/// Lua's answers vary and some answers move or disable fish mid-pass.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FishGridEquivalenceTests
{
    /// <summary>
    /// The answer depends on the log length after the new entry. Bullet 1 making the first hit
    /// gives (7 + 13) % 10 = 0 and moves the fish; bullet 3 would give 34 % 10 = 4 and just return
    /// 0.
    /// </summary>
    private const string Script = """
        log = {}
        Bullet = {}
        Bullet.__index = Bullet
        function Bullet:OnTriggerEnter2D(fishGo, x, y)
          log[#log + 1] = self.id .. ">" .. fishGo.name .. "@" .. string.format("%.3f,%.3f", x, y)
          local roll = (self.id * 7 + #log * 13) % 10
          if roll == 0 then fishGo.transform.position = Vector3(x + 40, y - 25, 0) end
          if roll == 1 then return 1 end
          if roll == 2 then return -1 end
          if roll == 3 then self.bullet.radius = self.bullet.radius + 15 end
          return 0
        end
        function Bullet:ReturnBulletGo(go) end
        function Log() return table.concat(log, "\n") end
        """;

    private static string Run(int seed, bool grid)
    {
        using var w = new EntityWorld();
        // The switch is static, so the finally block turns it back on even if the run throws.
        KoColliderManager.UseFishGrid = grid;
        try
        {
            w.Lua.DoString(Script);
            var random = new Random(seed);
            // Each call advances the one generator, so both runs must draw the same number of
            // values in the same order.
            float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
            for (var f = 0; f < 40; f++)
            {
                var fish = w.Fish(f, (R(-400, 400), R(-300, 300), R(5, 60)), (R(-400, 400), R(-300, 300), R(5, 60)));
                // Fish 4, 13, 22 and 31 keep only their first collider enabled.
                if (f % 9 == 4) fish.m_colliders![1].enabled = false;
            }
            var bullets = new List<BulletBase>();
            for (var b = 0; b < 60; b++)
            {
                var lua = w.Table($"setmetatable({{ id = {b} }}, Bullet)");
                var bullet = b % 2 == 0 ? w.PointBullet(lua, R(-450, 450), R(-350, 350), radius: R(0, 20)) : w.CircleBullet(lua, R(-450, 450), R(-350, 350), R(1, 30));
                // The script enlarges self.bullet.radius on some hits. The link is set afterwards
                // because the bullet needs its table first.
                lua["bullet"] = bullet;
                bullets.Add(bullet);
            }
            for (var pass = 0; pass < 6; pass++)
            {
                foreach (var bullet in bullets) EntityWorld.MoveTo(bullet, bullet.transform.position.x + R(-120, 120), bullet.transform.position.y + R(-120, 120));
                w.HitPass();
                w.World.UpdateKoCollider();
            }
            return (string)w.Lua.DoString("return Log()")[0]!;
        }
        finally
        {
            KoColliderManager.UseFishGrid = true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void GridReportsTheSameHitsInTheSameOrderAsTheFullScan(int seed)
    {
        var scan = Run(seed, grid: false);
        var grid = Run(seed, grid: true);
        // Two empty logs would also be equal, so a minimum number of hits is required first.
        Assert.True(scan.Split('\n').Length > 30, "the playfield should produce plenty of hits");
        Assert.Equal(scan, grid);
    }
}
