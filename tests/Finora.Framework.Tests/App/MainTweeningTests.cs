/*
 * Checks the tweening package through the path the game uses: Main's start task initialises it, a
 * Lua script creates tweens in its own Main, and engine frames advance them. Each script reports
 * through Lua globals, which the tests poll with HostSteps.Until and then read back as
 * expressions. Tweens are recycled by default here, so the tests also cover what a handle may do
 * after its tween has ended.
 */
using Finora.Engine;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.App;

/// <summary>The tweening package as the game gets it: initialised by Main's start task, driven from Lua.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class MainTweeningTests
{
    /// <summary>
    /// The global ran is the signal BootUntilLuaRan waits for, so every script in this class has to
    /// set it.
    /// </summary>
    private const string IdleMain = "function Main() ran = true end";

    /// <summary>
    /// Evaluates an expression in the running state and returns its first result. Numbers arrive as
    /// double and nil as null, which is why callers cast or match on the type.
    /// </summary>
    private static object? Lua(LuaWorld world, string expression) => world.Manager.lua!.DoString("return " + expression)[0];

    private static void BootUntilLuaRan(LuaWorld world)
    {
        world.Boot();
        // Boot returns before Lua's Main has run, and the state may not exist yet, hence the
        // null-conditional access.
        HostSteps.Until(world.Host, () => world.Manager.lua?["ran"] is true, "Main.lua's Main never ran");
    }

    [Fact]
    public void Main_starts_the_package_with_recycling_on_and_safe_mode_and_logging_at_their_defaults()
    {
        using var world = new LuaWorld(IdleMain);
        // Shows that the package was not running beforehand, so the settings checked below are the
        // ones Main's start task gave it.
        Assert.False(Tweening.IsInitialized);
        BootUntilLuaRan(world);

        Assert.True(Tweening.IsInitialized);
        Assert.True(Tweening.RecycleAllByDefault);
        Assert.True(Tweening.SafeMode);
        Assert.Equal(TweenLogBehaviour.WarningsAndErrors, Tweening.LogBehaviour);
        Assert.DoesNotContain(world.Box.Log.Messages, m => m.Contains("already initialised"));
        // Step 1 comes before the start line.
        Assert.Contains(world.Box.Log.Messages, m => m.StartsWith("Main Start ", StringComparison.Ordinal));
    }

    /// <summary>
    /// OutBack runs past the target and comes back, so a tween ended on its last eased value would
    /// miss (3, 4, 0). finalX is taken inside OnComplete to show that the end value is applied
    /// before the callback runs.
    /// </summary>
    private const string CoinMain = """
        function Main()
          ran = true
          completed, updates, finalX = 0, 0, nil
          local coin = GameObject("coin")
          coinTween = Tweening.Move(coin.transform, Vector3(3, 4, 0), 0.5)
            :SetEase(Ease.OutBack)
            :OnUpdate(function() updates = updates + 1 end)
            :OnComplete(function()
              completed = completed + 1
              finalX = coin.transform.position.x
            end)
        end
        """;

    [Fact]
    public void Lua_moves_a_transform_and_hears_OnComplete_once_at_the_end_value()
    {
        using var world = new LuaWorld(CoinMain);
        BootUntilLuaRan(world);

        HostSteps.Until(world.Host, () => (double)Lua(world, "completed")! > 0, "the tween never completed");
        // Ten further frames give a repeated OnComplete the chance to show; completed would then
        // exceed 1.
        world.Host.Step(10);

        Assert.Equal(1.0, Lua(world, "completed"));
        Assert.Equal(3.0, (double)Lua(world, "finalX")!, 4);
        Assert.True((double)Lua(world, "updates")! >= 20);
        Assert.Equal(false, Lua(world, "coinTween.IsAlive"));
        var coin = GameObject.Find("coin")!;
        Assert.Equal(new Vector3(3, 4, 0), coin.transform.position);
        Assert.DoesNotContain(world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The sequence lasts 0.2 s for the fade plus 0.2 s for the number, with the callback between
    /// them. The separate broken tween lasts 0.2 s, so it has failed well before the sequence
    /// reports "done".
    /// </summary>
    private const string SequenceMain = """
        function Main()
          ran = true
          events = {}
          local function note(text) return function() events[#events + 1] = text end end
          local label = GameObject("label"):AddComponent("TextRenderer")
          fadeLabel = label
          local seq = Tweening.Sequence()
          seq:Append(Tweening.Fade(label, 0, 0.2):OnComplete(note("faded")))
          seq:AppendCallback(note("callback"))
          seq:Append(Tweening.To(function() return 0 end, function(v) lastValue = v end, 5, 0.2):SetEase(Ease.Linear))
          seq:OnComplete(note("done"))
          broken = Tweening.To(function() return 0 end, function(v) end, 1, 0.2)
            :OnComplete(function() error("coin script failed") end)
            :OnKill(function() brokenKilled = true end)
        end
        """;

    [Fact]
    public void A_Lua_sequence_runs_its_steps_in_order_and_a_raising_Lua_callback_is_logged_and_kills_only_its_tween()
    {
        using var world = new LuaWorld(SequenceMain);
        BootUntilLuaRan(world);
        // The pattern is 3.0 and not 3, because the length arrives as a double and an integer
        // pattern would not match it.
        HostSteps.Until(world.Host, () => Lua(world, "#events") is 3.0, "the sequence never finished");

        Assert.Equal("faded,callback,done", Lua(world, "table.concat(events, ',')"));
        Assert.Equal(true, Lua(world, "brokenKilled"));
        Assert.Equal(5.0, (double)Lua(world, "lastValue")!, 4);
        Assert.Equal(0.0, (double)Lua(world, "fadeLabel.color.a")!);
        // The single log entry must name both the failing callback and the script's own message.
        // The sequence's complete event list shows that other tweens went on.
        Assert.Single(world.Box.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Tween killed: its OnComplete failed") && e.Message.Contains("coin script failed"));
        Assert.Equal(false, Lua(world, "broken.IsAlive"));
    }

    /// <summary>
    /// Each row holds Lua source for the end value, the start value and a check on the result. The
    /// rotation is compared by angle with a tolerance of 0.01 degrees, as its components need not
    /// match exactly.
    /// </summary>
    public static TheoryData<string, string, string> LuaValueKinds => new()
    {
        { "5", "0", "value == 5" },
        { "Vector2(1, 2)", "Vector2(0, 0)", "value.x == 1 and value.y == 2" },
        { "Vector3(1, 2, 3)", "Vector3(0, 0, 0)", "value.x == 1 and value.y == 2 and value.z == 3" },
        { "Color(1, 0.5, 0, 1)", "Color(0, 0, 0, 0)", "value.r == 1 and value.g == 0.5 and value.a == 1" },
        { "Quaternion.Euler(0, 0, 90)", "Quaternion.identity", "math.abs(Quaternion.Angle(value, Quaternion.Euler(0, 0, 90))) < 0.01" },
    };

    [Theory]
    [MemberData(nameof(LuaValueKinds))]
    public void Lua_getters_and_setters_tween_every_kind_of_value(string endValue, string startValue, string check)
    {
        // The row's texts are pasted into the script where double braces stand. value must be
        // global so that the check can read it after the tween.
        using var world = new LuaWorld($$"""
            function Main()
              ran = true
              value = {{startValue}}
              Tweening.To(function() return value end, function(v) value = v end, {{endValue}}, 0.2)
                :OnComplete(function() finished = true end)
            end
            """);
        BootUntilLuaRan(world);
        HostSteps.Until(world.Host, () => Lua(world, "finished") is true, "the tween never completed");

        Assert.Equal(true, Lua(world, check));
        Assert.DoesNotContain(world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Kill comes in Main, and the new tween only in the second call of later, when the killed one
    /// is back in the pool. Both move the same transform, so the final position also shows which
    /// tween was in control.
    /// </summary>
    private const string StaleHandleMain = """
        function Main()
          ran = true
          local t = GameObject("mover").transform
          old = Tweening.Move(t, Vector3(1, 0, 0), 0.1)
          old:Kill()
          -- Next frame, once the killed tween is back in the pool, a new one reuses its object.
          local frames = 0
          local function later()
            frames = frames + 1
            if frames ~= 2 then return end
            pooledBefore = Tweening.PooledCount
            fresh = Tweening.Move(t, Vector3(5, 0, 0), 0.2):OnComplete(function() freshDone = true end)
            pooledAfter = Tweening.PooledCount
            old:Kill()
            old:Pause()
            freshPlayingAfterStaleCalls = fresh.IsPlaying
          end
          UpdateBeat:Add(later)
        end
        """;

    [Fact]
    public void A_Lua_handle_of_a_killed_tween_does_not_reach_the_tween_that_reuses_its_object()
    {
        using var world = new LuaWorld(StaleHandleMain);
        BootUntilLuaRan(world);
        HostSteps.Until(world.Host, () => Lua(world, "freshDone") is true, "the new tween never completed");

        // The pool goes from 1 to 0 when fresh is created, which proves that it took over the
        // object old still points to. Without that reuse the stale calls would test nothing.
        Assert.Equal(1.0, Lua(world, "pooledBefore"));
        Assert.Equal(0.0, Lua(world, "pooledAfter"));
        Assert.Equal(true, Lua(world, "freshPlayingAfterStaleCalls"));
        Assert.Equal(false, Lua(world, "old.IsAlive"));
        // Had old:Kill() or old:Pause() reached the new tween, the mover would have stopped short
        // of 5.
        Assert.Equal(new Vector3(5, 0, 0), GameObject.Find("mover")!.transform.position);
    }
}
