/*
 * Plays the same seeded playfield once with the full fish scan and once with the grid, then
 * compares the logs Lua wrote. Play owns the world, the grid switch and the random source, while
 * Run fills the field with bullets and RunAreas with trigger areas. The scripts derive each
 * reaction from the log length, so one missing, extra or reordered call also changes later
 * reactions and shows up in the comparison.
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
    /// The roll mixes the bullet id with the log length after the new entry. For id 2 and the
    /// second entry it is (14 + 26) % 10 = 0, which moves the fish 40 right and 25 down from the
    /// hit point. Rolls 0 and 3 change the world and still return 0.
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

    /// <summary>
    /// Both runs must draw the same random numbers in the same order, so no call to R may depend on
    /// the grid flag or on what was hit.
    /// </summary>
    private static string Run(int seed, bool grid) => Play(seed, grid, Script, (w, R) =>
    {
        for (var f = 0; f < 40; f++)
        {
            var fish = w.Fish(f, (R(-400, 400), R(-300, 300), R(5, 60)), (R(-400, 400), R(-300, 300), R(5, 60)));
            // Fish 4, 13, 22 and 31 keep a disabled second circle, so both searches also meet
            // partly active fish.
            if (f % 9 == 4) fish.m_colliders![1].enabled = false;
        }
        var bullets = new List<BulletBase>();
        for (var b = 0; b < 60; b++)
        {
            var lua = w.Table($"setmetatable({{ id = {b} }}, Bullet)");
            // Even ids become point bullets and odd ids circle bullets.
            var bullet = b % 2 == 0 ? w.PointBullet(lua, R(-450, 450), R(-350, 350), radius: R(0, 20)) : w.CircleBullet(lua, R(-450, 450), R(-350, 350), R(1, 30));
            // The script's roll 3 widens self.bullet.radius, so this link must exist before the
            // first hit pass.
            lua["bullet"] = bullet;
            bullets.Add(bullet);
        }
        for (var pass = 0; pass < 6; pass++)
        {
            foreach (var bullet in bullets) EntityWorld.MoveTo(bullet, bullet.transform.position.x + R(-120, 120), bullet.transform.position.y + R(-120, 120));
            w.HitPass();
            w.World.UpdateKoCollider();
        }
    });

    /// <summary>
    /// Here the roll has twelve outcomes, and 8 to 11 only log. For id 1 and the fifth entry it is
    /// (5 + 55) % 12 = 0, which sends the fish to the origin. Circles changed by rolls 5 to 7 stay
    /// changed for the remaining passes, as RunAreas re-enables only the fish component.
    /// </summary>
    private const string AreaScript = """
        log = {}
        Area = {}
        Area.__index = Area
        function Area:OnFish(fishGo)
          log[#log + 1] = self.id .. ">" .. fishGo.name
          local roll = (self.id * 5 + #log * 11) % 12
          -- Lua moves fish into and out of areas, also ones the pass has already visited.
          if roll == 0 then fishGo.transform.position = Vector3(0, 0, 0) end
          if roll == 1 then fishGo.transform.position = Vector3(900, 900, 0) end
          if roll == 2 then others[(#log % #others) + 1].transform.position = self.go.transform.position end
          if roll == 3 then self.go.transform.position = Vector3(self.go.transform.position.x + 60, 0, 0) end
          if roll == 4 then fishGo:GetComponent("Pelo.FishBase").enabled = false end
          -- Another fish's circles change without its collider list changing.
          local other = others[((#log * 3) % #others) + 1]
          if roll == 5 then other.transform:GetChild(0):GetComponent("Pelo.KoColliderCircle").enabled = false end
          if roll == 6 then other.transform:GetChild(1).gameObject:SetActive(false) end
          if roll == 7 then other.transform:GetChild(0):GetComponent("Pelo.KoColliderCircle").radius = 150 end
        end
        function Log() return table.concat(log, "\n") end
        """;

    private static string RunAreas(int seed, bool grid) => Play(seed, grid, AreaScript, (w, R) =>
    {
        var fish = new List<FishBase>();
        for (var f = 0; f < 60; f++)
            fish.Add(w.Fish(f, (R(-400, 400), R(-300, 300), R(5, 40)), (R(-400, 400), R(-300, 300), R(5, 40))));
        // A fish reused before a pass dropped its dead entry is listed twice: visited at both places.
        for (var f = 3; f < fish.Count; f += 7) w.World.AddFishEntity(fish[f]);
        w.Lua["others"] = w.Lua.DoString("return {}")[0];
        var others = (Finora.Lua.LuaTable)w.Lua["others"]!;
        // Lua sequences start at 1, so fish[0] goes to others[1]; the script's "% #others) + 1"
        // relies on a list without gaps.
        for (var i = 0; i < fish.Count; i++) others[i + 1] = fish[i].gameObject;
        for (var a = 0; a < 12; a++)
        {
            var go = new GameObject("area" + a);
            go.transform.position = new Vector3(R(-400, 400), R(-300, 300), 0);
            var lua = w.Table($"setmetatable({{ id = {a} }}, Area)");
            lua["go"] = go;
            // Areas 2, 5, 8 and 11 are boxes and the other eight are circles.
            if (a % 3 == 2)
            {
                var box = go.AddComponent<KoColliderBox>();
                float hw = R(20, 100), hh = R(20, 100);
                (float X, float Y)[] corners = [(-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh)];
                // The corners run around the rectangle in local space, which centres it on the
                // area. The random values are half sizes, so sides measure 40 to 200.
                for (var i = 0; i < 4; i++) box.points[i]!.localPosition = new Vector3(corners[i].X, corners[i].Y, 0);
                w.World.CreateBoxEntity(go, lua, "OnFish");
            }
            else
            {
                go.AddComponent<KoColliderCircle>().radius = R(30, 150);
                w.World.CreateCircleEntity(go, lua, "OnFish");
            }
        }
        for (var pass = 0; pass < 8; pass++)
        {
            foreach (var f in fish)
            {
                // Passes 2 and 5 bring back fish that roll 4 disabled, so fish both leave and
                // rejoin the search during a run.
                if (pass % 3 == 2) f.enabled = true;
                EntityWorld.MoveTo(f, f.transform.position.x + R(-150, 150), f.transform.position.y + R(-150, 150));
            }
            w.HitPass();
        }
    });

    // A playfield built from the seed's random numbers (R(min, max)) in a fresh world with the grid on
    // or off; returns what Lua logged.
    private static string Play(int seed, bool grid, string script, Action<EntityWorld, Func<float, float, float>> playfield)
    {
        using var w = new EntityWorld();
        KoColliderManager.UseFishGrid = grid;
        try
        {
            // The script comes first because the playfield's tables take Bullet or Area as their
            // metatable.
            w.Lua.DoString(script);
            var random = new Random(seed);
            // Scales a draw from 0 up to 1 into the range: 0.25 with R(-400, 400) gives -200.
            playfield(w, (min, max) => min + (float)random.NextDouble() * (max - min));
            return (string)w.Lua.DoString("return Log()")[0]!;
        }
        finally
        {
            // The switch is static and outlives this world, so it is turned back on even when a
            // run throws.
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
    public void GridTellsAreasTheSameFishInTheSameOrderAsTheFullScan(int seed)
    {
        var scan = RunAreas(seed, grid: false);
        var grid = RunAreas(seed, grid: true);
        // Two empty logs would also be equal, so the scan must first prove that the field was
        // busy.
        Assert.True(scan.Split('\n').Length > 40, "the playfield should produce plenty of entries: " + scan.Split('\n').Length);
        Assert.Equal(scan, grid);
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
        // An empty log still splits into one piece, so the threshold has to be well above one.
        Assert.True(scan.Split('\n').Length > 30, "the playfield should produce plenty of hits");
        Assert.Equal(scan, grid);
    }
}
