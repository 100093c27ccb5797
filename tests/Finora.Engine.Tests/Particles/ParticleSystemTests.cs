/*
 * Checks particle systems from emission to drawing: how many particles live, how they start and
 * move, and what the renderer sends to the backend. Most tests build a system with the System
 * helper, advance it with Host.Step using a fixed frame time, then read particleCount or the
 * Particles themselves. The drawing tests add a ParticleSystemRenderer and read
 * Backend.LastCommands, the draw calls recorded by the headless backend. Tests that change global
 * settings, such as gravity or the sorting layers, restore them in a finally block.
 */
using Finora.Engine.Animation;
using Finora.Engine.Particles;
using Finora.Engine.Rendering;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// With the default rate of 0 nothing is emitted over time, so a test sees only the particles
    /// of its own bursts or Emit calls. The 5 second lifetime outlasts most of the runs below.
    /// </summary>
    private static ParticleSystem System(string name = "fx", float rate = 0f, float lifetime = 5f)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = rate;
        ps.main.startLifetime = lifetime;
        return ps;
    }

    /// <summary>
    /// Without a limit the count is rate * time: 0.5 per second over 600 frames of 1/60 s gives 5.
    /// In the second case one particle appears every 0.1 s and lives 0.45 s, so five are alive at
    /// once. The last three rates give a fraction of a particle per frame, which must be carried
    /// over between frames; rounding it off each frame would emit none.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 10, 0.1f, 10)]
    [InlineData(10f, 0.45f, 30, 0.1f, 5)]
    [InlineData(100f, 5f, 10, 0.1f, 50)] // capped by maxParticles
    [InlineData(3f, 100f, 10, 0.1f, 3)] // 0.3 of a particle per frame
    [InlineData(0.5f, 100f, 600, 1f / 60f, 5)] // one particle every 120 frames
    [InlineData(1f, 100f, 3000, 1f / 600f, 5)] // one every 600 small frames
    public void Rate_lifetime_and_the_cap_decide_how_many_particles_live(float rate, float lifetime, int frames, float dt, int expected)
    {
        var ps = System(rate: rate, lifetime: lifetime);
        ps.main.maxParticles = 50;
        Host.Step(frames, dt);
        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// The first burst fires 30 at 0 s and again at 0.5 s, the second fires 5 at 0.75 s. So the
    /// count is 30 after 0.4 s, 30 + 30 + 5 = 65 after 0.8 s, and 95 once the 1 s cycle restarts.
    /// No particle dies within the 1.1 s.
    /// </summary>
    [Fact]
    public void Bursts_fire_at_their_times_in_every_cycle()
    {
        var ps = System();
        ps.main.duration = 1f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 30, cycleCount: 2, repeatInterval: 0.5f), new ParticleSystem.Burst(0.75f, 5)]);
        Host.Step(4, 0.1f);
        Assert.Equal(30, ps.particleCount);
        Host.Step(4, 0.1f);
        Assert.Equal(65, ps.particleCount);
        Host.Step(3, 0.1f); // 1.1 s: the second cycle's first burst
        Assert.Equal(95, ps.particleCount);
    }

    /// <summary>
    /// Emitting and playing end at different times. After 1 s the duration is over, but particles
    /// up to 0.5 s old are still alive, so the system counts as playing; 0.6 s later the last one
    /// has died and it is stopped.
    /// </summary>
    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_and_stops_playing_when_its_particles_die()
    {
        var ps = System(rate: 10f, lifetime: 0.5f);
        ps.main.duration = 1f;
        ps.main.loop = false;
        Host.Step(10, 0.1f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Host.Step(6, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// At 10 per second and 0.1 s per frame, each emitting frame adds one particle. Stop ends
    /// emission but keeps the five alive, Pause also freezes their ages, and Play resumes both, so
    /// two more frames make seven.
    /// </summary>
    [Fact]
    public void Stop_Clear_Pause_and_Play()
    {
        var ps = System(rate: 10f);
        Host.Step(5, 0.1f);
        ps.Stop();
        Host.Step(5, 0.1f);
        Assert.Equal(5, ps.particleCount);
        Assert.False(ps.isEmitting);
        ps.Pause();
        var before = ps.Particles[0].age;
        Host.Step(5, 0.1f);
        Assert.Equal(before, ps.Particles[0].age);
        ps.Play();
        Host.Step(2, 0.1f);
        Assert.Equal(7, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
        // Emit works on a stopped system too; it does not depend on the system playing.
        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
    }

    /// <summary>
    /// Only the parent is called. The grandchild shows that the call goes down the whole hierarchy,
    /// not just to direct children.
    /// </summary>
    [Fact]
    public void Play_and_Stop_reach_the_systems_of_descendants()
    {
        var parent = System("parent");
        var child = System("child");
        var grandchild = System("grandchild");
        child.transform.SetParent(parent.transform, false);
        grandchild.transform.SetParent(child.transform, false);
        Host.Step();
        parent.Stop();
        Assert.All(new[] { parent, child, grandchild }, p => Assert.False(p.isEmitting));
        parent.Play();
        Assert.All(new[] { parent, child, grandchild }, p => Assert.True(p.isEmitting));
    }

    /// <summary>
    /// One setup serves all three shapes, and each checks the settings that bound it: angle and
    /// radius for the cone, radius for the circle, scale for the box. 200 particles are sampled so
    /// that a stray position or direction is likely to show.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_place_and_aim_new_particles(ParticleSystemShapeType type)
    {
        var ps = System();
        ps.shape.shapeType = type;
        ps.shape.angle = 30f;
        ps.shape.radius = 2f;
        ps.shape.scale = new Vector3(4f, 2f, 0f);
        ps.main.startSpeed = 3f;
        ps.Emit(200);
        for (var i = 0; i < ps.particleCount; i++)
        {
            var p = ps.Particles[i];
            // The shape decides only the direction; the speed stays at startSpeed.
            Assert.Equal(3f, p.velocity.magnitude, 3);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    Assert.InRange(p.position.x, -2f, 2f);
                    Assert.InRange(Vector3.Angle(Vector3.up, p.velocity), 0f, 30.01f);
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.InRange(p.position.magnitude, 0f, 2.0001f);
                    // Circle particles fly straight out from the centre. Very near the centre the
                    // position is too short to give a reliable direction, so those are skipped.
                    if (p.position.magnitude > 1e-3f) Assert.Equal(0f, Vector3.Angle(p.position, p.velocity), 1);
                    break;
                default:
                    // The box is centred on the system, so a scale of (4, 2) reaches 2 to each
                    // side and 1 up and down.
                    Assert.InRange(p.position.x, -2f, 2f);
                    Assert.InRange(p.position.y, -1f, 1f);
                    Assert.Equal(Vector3.up * 3f, p.velocity);
                    break;
            }
        }
    }

    [Fact]
    public void Gravity_and_simulation_space_move_particles()
    {
        // Gravity is a static setting shared with other tests; -10 keeps the sums below simple.
        Engine.Physics.Physics.gravity = new Vector3(0f, -10f, 0f);
        try
        {
            var local = System("local");
            var world = System("world");
            foreach (var ps in new[] { local, world })
            {
                // With no shape and no start speed, both particles begin at rest at the system's
                // origin, so any movement comes from gravity or from moving the system.
                ps.shape.enabled = false;
                ps.main.startSpeed = 0f;
                ps.main.gravityModifier = 1f;
            }
            world.main.simulationSpace = ParticleSystemSimulationSpace.World;
            local.Emit(1);
            world.Emit(1);
            local.transform.position = new Vector3(100f, 0f, 0f);
            world.transform.position = new Vector3(100f, 0f, 0f);
            Host.Step(10, 0.1f);
            Assert.Equal(-10f, local.Particles[0].velocity.y, 3);
            // Velocity is updated before position in each step: the speeds are -1, -2 up to -10,
            // and 0.1 * -(1 + 2 + ... + 10) = -5.5. The exact fall would be -5, so changing the
            // order or method of integration changes this number.
            Assert.Equal(-5.5f, local.Particles[0].position.y, 3);
            Assert.Equal(0f, world.Particles[0].position.x, 3); // stays where it was emitted
            Assert.Equal(0f, local.Particles[0].position.x, 3); // local: drawn at the system's position
        }
        finally
        {
            Engine.Physics.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        }
    }

    /// <summary>
    /// After 0.5 s of a 1 s life the particle is halfway along both curves. Size is 10 * 0.5 = 5,
    /// alpha is 0.5, and the red start colour times the white gradient stays red, so green remains
    /// 0.
    /// </summary>
    [Fact]
    public void Size_and_colour_over_lifetime_shape_the_drawn_particles()
    {
        var ps = System(lifetime: 1f);
        ps.main.startSize = 10f;
        ps.main.startColor = new Color(1f, 0f, 0f, 1f);
        ps.shape.enabled = false;
        ps.main.startSpeed = 0f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.gameObject.AddComponent<ParticleSystemRenderer>();
        ps.Emit(1);
        Host.Step(5, 0.1f);
        var drawn = Assert.Single(Backend.LastCommands);
        Assert.Equal(DrawKind.Circle, drawn.Kind);
        Assert.Equal(2.5f, drawn.Width, 2); // radius in pixels: half of 10 * 0.5
        Assert.Equal(0.5f, drawn.Color.a, 2);
        Assert.Equal(0f, drawn.Color.g, 3);
    }

    [Fact]
    public void Particle_renderers_sort_among_sprites_by_layer_and_order()
    {
        // Layers are ranked in the order given, so Effects draws over Default. The list is global
        // and is put back in the finally block.
        SortingLayer.Define("Default", "Effects");
        try
        {
            var sprite = Sprite.Create(new Texture2D(4, 4));
            SpriteRenderer Quad(string name, int order, string layer = "Default")
            {
                var r = new GameObject(name).AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = order;
                r.sortingLayerName = layer;
                r.color = new Color(0f, 0f, 1f);
                return r;
            }
            Quad("hud", 100, "Effects");
            Quad("back", 0);
            var fx = System("fx");
            fx.Emit(2);
            var renderer = fx.gameObject.AddComponent<ParticleSystemRenderer>();
            renderer.sortingOrder = 5;
            Quad("front", 10);
            Host.Step();
            // The sprites are created out of order so that only sorting can give this result: back
            // (0), the two particles (5), front (10), then hud in the higher layer.
            Assert.Equal(["sprite", "circle", "circle", "sprite", "sprite"], Backend.LastCommands.Select(c => c.Kind == DrawKind.Circle ? "circle" : "sprite"));
            renderer.sortingLayerName = "Effects";
            // The value 200 passes the hud's 100 within the same layer, so the particles are drawn
            // last.
            renderer.sortingOrder = 200;
            Host.Step();
            Assert.Equal(DrawKind.Circle, Backend.LastCommands[^1].Kind);
            // Giving the renderer a sprite switches its particles from circles to sprites. Their
            // place in the order is unchanged, so the last command is still a particle.
            renderer.sprite = sprite;
            Host.Step();
            Assert.Equal(DrawKind.Sprite, Backend.LastCommands[^1].Kind);
        }
        finally
        {
            SortingLayer.Define("Default");
        }
    }

    [Fact]
    public void Running_systems_allocate_nothing_per_frame()
    {
        new GameObject("cam").AddComponent<Camera>();
        for (var i = 0; i < 20; i++)
        {
            var ps = System("fx" + i, rate: 100f, lifetime: 1f);
            ps.main.maxParticles = 200;
            ps.main.duration = 0.5f;
            ps.emission.SetBursts([new ParticleSystem.Burst(0.1f, 10)]);
            ps.sizeOverLifetime.enabled = true;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            ps.gameObject.AddComponent<ParticleSystemRenderer>();
        }
        // Two seconds of warm-up cover two lifetimes and four 0.5 s cycles, so that buffers have
        // grown and particle counts have settled before measuring.
        Host.Step(120, 1f / 60f);
        // Counts only this thread's allocations. The 60 measured frames last 1 s and so include
        // bursts and cycle restarts, not just steady emission.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing with nothing drawn. Each system holds about 100 particles from
        // its rate and 20 from bursts, some 2,400 in all, well above the bound.
        Assert.True(Backend.LastCommands.Count > 1000);
    }
}
