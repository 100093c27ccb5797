using Finora.Engine;
using Finora.Engine.Animation;
using Finora.Engine.Particles;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Entities;

/// <summary>
/// The field's swim clips and their run-time events, the hover highlight through ColliderEx and the
/// catch burst above the HUD, booted headless like <see cref="FirstFieldTests"/>.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FieldEffectsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly LuaWorld _world;

    public FieldEffectsTests()
    {
        FieldWorld.ForgetField();
        _world = FieldWorld.Create("");
        _world.Boot(Dt);
    }

    public void Dispose()
    {
        _world.Dispose();
        FieldWorld.ForgetField();
    }

    private object? Lua(string chunk) => _world.Manager.lua!.DoString(chunk).FirstOrDefault();

    private List<string> Lines(string prefix) => _world.Box.Log.Messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Holds the first live fish at (x, y) and every other far outside the field; returns its name.</summary>
    private string HoldOneFish(float x, float y)
    {
        var name = (string)Lua($$"""
            local School = Field.School
            for i, fish in ipairs(School.live) do
              if i == 1 then School.Hold(fish, {{x}}, {{y}}) else School.Hold(fish, 5000 + 400 * i, 5000) end
            end
            return School.live[1].go.name
            """)!;
        _world.Host.Step(1, Dt);
        return name;
    }

    [Fact]
    public void Fish_swim_with_their_clip_and_its_run_time_events_call_lua_once_per_pass()
    {
        var names = ((string)Lua("local n = {} for i, f in ipairs(Field.School.live) do n[i] = f.go.name end return table.concat(n, ',')")!).Split(',');
        var tail = GameObject.Find(names[0])!.transform.Find("model/tail")!;
        var angles = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            _world.Host.Step(1, Dt);
            angles.Add(MathF.Round(tail.localEulerAngles.z));
        }
        _world.StepUntil(Time.time + 2f, Dt);

        Assert.True(angles.Count > 5, "the tail does not move");
        // Counted per fish, logged once for the field.
        foreach (var name in names) Assert.True((double)Lua($"return Field.Swim.strokedFish['{name}'] or 0")! >= 1, name + " never stroked");
        Assert.Single(Lines("Field: fin stroke"));
        Assert.True((double)Lua("return Field.Swim.finStrokes")! >= names.Length);
        Assert.True((double)Lua("return Field.Swim.tailBeats")! >= names.Length);
        // The clips are shared by every fish of a kind: registering each fish adds no further events.
        foreach (var name in names)
        {
            var clip = GameObject.Find(name)!.GetComponent<Animator>()!.runtimeAnimatorController!.animationClips[0];
            Assert.Equal(2, clip.events.Length);
        }
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type >= LogType.Warning);
    }

    [Fact]
    public void Hovering_a_fish_shows_its_ring_and_leaving_it_hides_it()
    {
        var name = HoldOneFish(100f, 50f);
        Input.Inject.MouseMove(960f + 100f, 540f - 50f);
        _world.Host.Step(2, Dt);
        Assert.Contains($"Field: hover {name} at screen (1060, 490)", _world.Box.Log.Messages);
        Assert.Equal(true, Lua("return Field.School.live[1].ring.activeSelf"));

        Input.Inject.MouseMove(200f, 200f);
        _world.Host.Step(2, Dt);
        Assert.Contains("Field: hover ends " + name, _world.Box.Log.Messages);
        Assert.Equal(false, Lua("return Field.School.live[1].ring.activeSelf"));
        Assert.Equal(1.0, Lua("return Field.Hover.entered"));
    }

    [Fact]
    public void A_caught_fish_ends_its_highlight_and_bursts_above_the_hud()
    {
        HoldOneFish(-820f, -500f); // on the score counter
        Input.Inject.MouseMove(960f - 820f, 540f + 500f);
        _world.Host.Step(2, Dt);
        Lua("Field.School.Catch(Field.School.live[1])");
        _world.Host.Step(1, Dt);

        Assert.Contains("Field: catch burst at (-820, -500) sorted 60", _world.Box.Log.Messages);
        Assert.Equal(false, Lua("return Field.School.live[1].ring.activeSelf"));
        var burst = GameObject.Find("CatchBurst_1")!;
        Assert.Equal(36, burst.GetComponent<ParticleSystem>()!.particleCount);

        // Drawn after (over) the HUD: the counter's score text comes before every spark.
        var spark = burst.GetComponent<ParticleSystemRenderer>()!.sprite!.texture;
        var commands = ((HeadlessRenderBackend)_world.Host.Backend).LastCommands;
        var score = commands.FindIndex(c => c.Kind == DrawKind.Text && c.Text == "0");
        var firstSpark = commands.FindIndex(c => c.Texture == spark);
        Assert.True(score >= 0 && firstSpark > score, $"score text at {score}, first spark at {firstSpark}");

        // One burst, no loop: the sparks are gone after their lifetime.
        _world.StepUntil(Time.time + 1f, Dt);
        Assert.Equal(0, burst.GetComponent<ParticleSystem>()!.particleCount);
    }
}
