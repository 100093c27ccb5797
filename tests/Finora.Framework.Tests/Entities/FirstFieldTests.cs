using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>
/// The first field of the sample game, booted headless through the scene "Main" with a Main.lua
/// that only starts it; the pointer is injected and frames are stepped.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FirstFieldTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private LuaWorld _world = null!;

    public FirstFieldTests() => FieldWorld.ForgetField();

    private void Boot(string beforeStart = "")
    {
        _world = FieldWorld.Create(beforeStart);
        _world.Boot(Dt);
    }

    public void Dispose()
    {
        _world?.Dispose();
        Input.Inject.MouseButton(0, false);
        FieldWorld.ForgetField();
    }

    private double Count(string name) => (double)_world.Manager.lua!.DoString("return Field.Hud." + name)[0]!;

    /// <summary>Holds the left button with the pointer at a screen point (origin bottom-left) for some seconds.</summary>
    private void HoldFire(float x, float y, float seconds)
    {
        Input.Inject.MouseMove(x, Screen.height - y);
        Input.Inject.MouseButton(0, true);
        _world.StepUntil(Time.time + seconds, Dt);
        Input.Inject.MouseButton(0, false);
        _world.Host.Step(1, Dt);
    }

    [Fact]
    public void Fish_swim_bullets_of_both_kinds_fly_lua_decides_hits_coins_raise_the_score_and_nets_report_entries()
    {
        Boot();
        Assert.Contains("Field: started with 14 fish", _world.Box.Log.Messages);
        Assert.True(Pelo.Main.IsCollisionWorldTicked);
        Assert.Equal(14, EntityManager.Instance.m_entitys[EntityType.fish].Count);
        Assert.Equal(14, KoColliderManager.m_fishEntityPool.Count);

        var fish = KoColliderManager.m_fishEntityPool[0].transform;
        var start = fish.position;
        _world.Host.Step(10, Dt);
        Assert.NotEqual(start, fish.position);

        // One click aimed straight up: one bullet, leaving the muzzle and climbing.
        HoldFire(Screen.width / 2f, Screen.height, 0);
        Assert.Equal(1.0, Count("shots"));
        var shell = KoColliderManager.m_bulletEntityPool.Single(b => b.enabled);
        Assert.Equal(BulletBase.ColliderMethod.Point, shell.colliderMethod);
        var y0 = shell.transform.position.y;
        _world.Host.Step(2, Dt);
        Assert.True(shell.transform.position.y > y0);

        // Holding keeps firing, the kinds in turn; over a few sweeps the bullets find fish.
        for (var sweep = 0; sweep < 6; sweep++) HoldFire(300 + 260 * sweep, 700, 1.5f);
        _world.StepUntil(Time.time + 3, Dt);

        Assert.True(Count("shots") > 20);
        Assert.Contains(KoColliderManager.m_bulletEntityPool, b => b.colliderMethod == BulletBase.ColliderMethod.Circle);
        Assert.True(Count("hits") > 0);
        Assert.True(Count("catches") > 0);
        Assert.True(Count("coinsLanded") > 0);
        var score = Count("score");
        Assert.True(score > 0);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), GameObject.Find("Score")!.GetComponent<TextRenderer>()!.text);
        Assert.True(Count("netEntries") > 0);
        Assert.Contains(_world.Box.Log.Messages, m => m.StartsWith("Field: fish Fish_", StringComparison.Ordinal) && m.Contains(" entered net "));
        Assert.Contains(_world.Box.Log.Messages, m => m.StartsWith("Field: caught Fish_", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type >= LogType.Error);
        // Fish that left or were caught are off the registry; the school and the registry agree.
        var school = (double)_world.Manager.lua!.DoString("return #Field.School.live")[0]!;
        Assert.InRange(school, 10, 14);
        Assert.Equal((int)school, EntityManager.Instance.m_entitys[EntityType.fish].Count);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void The_catch_is_decided_by_the_bullet_script(double chance)
    {
        Boot($"for _, kind in ipairs(require('Field.Config').FISH_KINDS) do kind.chance = {chance} end");
        for (var sweep = 0; sweep < 4; sweep++) HoldFire(400 + 350 * sweep, 650, 1.5f);
        _world.StepUntil(Time.time + 9, Dt); // every bullet has expired and every coin has landed

        var hits = Count("hits");
        Assert.True(hits > 0);
        Assert.Equal(0.0, (double)_world.Manager.lua!.DoString("return Field.Coins.flying")[0]!);
        if (chance == 0)
        {
            // Struck but never caught: no coins, no score.
            Assert.Equal(0.0, Count("catches"));
            Assert.Equal(0.0, Count("coinsLanded"));
            Assert.Equal(0.0, Count("score"));
        }
        else
        {
            // Every counted hit catches; a bullet meeting a fish already caught flies through uncounted.
            Assert.Equal(hits, Count("catches"));
            Assert.True(Count("score") > 0);
        }
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type >= LogType.Error);
    }

    [Fact]
    public void A_right_click_locks_a_fish_the_bullets_steer_to_it_and_are_told_once_it_is_caught()
    {
        Boot("for _, kind in ipairs(require('Field.Config').FISH_KINDS) do kind.chance = 1 end");
        var target = KoColliderManager.m_fishEntityPool.First(f => Math.Abs(f.transform.position.x) < 600 && f.transform.position.y is > -200 and < 350);
        var at = target.transform.position;
        // World units are screen pixels around the centre; injected points count from the top.
        Input.Inject.MouseMove(at.x + Screen.width / 2f, Screen.height / 2f - at.y);
        Input.Inject.MouseButton(1, true);
        _world.Host.Step(1, Dt);
        Input.Inject.MouseButton(1, false);
        Assert.Contains("Field: locked " + target.gameObject.name, _world.Box.Log.Messages);

        // Fire with the pointer far off to the left: the barrel and the bullets follow the fish all the same.
        HoldFire(50, 900, 1.5f);
        Assert.True(target.IsDie || !KoColliderManager.m_fishEntityPool.Contains(target));
        Assert.True((double)_world.Manager.lua!.DoString("return Field.Bullets.steered")[0]! > 0);
        Assert.True((double)_world.Manager.lua!.DoString("return Field.Bullets.targetsLost")[0]! > 0);
        Assert.Equal(true, _world.Manager.lua!.DoString("return Field.Cannon.Locked() == nil")[0]);
        Assert.Contains("Field: caught " + target.gameObject.name, string.Join("\n", _world.Box.Log.Messages));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type >= LogType.Error);
    }
}
