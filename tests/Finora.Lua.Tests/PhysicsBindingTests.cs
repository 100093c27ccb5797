/*
 * Drives engine physics, animation and particles through Lua chunks and checks what scripts read
 * back. Each test builds its scene in Lua through the inherited state, and the ones that depend on
 * time then advance the engine with Host.Step before reading. Objects needed by a later chunk are
 * parked in _G, because locals end with the DoString call that made them.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>The physics, animation and particle classes driven from Lua scripts.</summary>
public sealed class PhysicsBindingTests : EngineLuaTestBase
{

    /// <summary>
    /// Expected values follow from the geometry. A circle at x = 5 with radius 1 is met by a ray
    /// from the origin after 4 units. Layer 3 is bit value 8, so mask 1 (layer 0) does not see the
    /// box. The sphere of radius 2 is entered at x = -2, 8 units from x = -10, while the ray at y =
    /// 5 passes above it.
    /// </summary>
    [Theory]
    [InlineData("2D ray hits the nearest circle", """
        local a = GameObject('a') a.transform.position = Vector3(5, 0, 0) a:AddComponent('CircleCollider2D').radius = 1
        local hit = Physics2D.Raycast(Vector2(0, 0), Vector2(1, 0), 100)
        return hit.collider.name .. ' ' .. hit.distance
        """, "a 4")]
    [InlineData("2D ray that misses has no collider", "return IsNull(Physics2D.Raycast(Vector2(0, 0), Vector2(0, 1)).collider)", true)]
    [InlineData("overlap point and layer mask", """
        local b = GameObject('b') b.layer = 3 b:AddComponent('BoxCollider2D').size = Vector2(2, 2)
        return (Physics2D.OverlapPoint(Vector2(0.5, 0.5)).name) .. tostring(Physics2D.OverlapPoint(Vector2(0.5, 0.5), 1) == nil)
        """, "btrue")]
    [InlineData("3D queries", """
        local s = GameObject('s') s:AddComponent('SphereCollider').radius = 2
        local hits = Physics.RaycastAll(Vector3(-10, 0, 0), Vector3(1, 0, 0))
        return hits.Length .. ' ' .. hits:GetValue(0).distance .. ' ' .. Physics.OverlapSphere(Vector3(3, 0, 0), 1.5).Length .. ' ' .. tostring(Physics.Raycast(Vector3(-10, 5, 0), Vector3(1, 0, 0)))
        """, "1 8 1 false")]
    public void Physics_from_Lua(string name, string script, object expected)
    {
        var result = Lua.DoString(script)[0];
        // A bare number would be compared as invariant-culture text, so a row returning one must
        // give its expected value as a string; strings and booleans are compared as they are.
        Assert.True(Equals(expected, result is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : result), name + ": " + result);
    }

    [Fact]
    public void A_dynamic_body_made_in_Lua_falls_in_fixed_steps()
    {
        Lua.DoString("local rb = GameObject('ball'):AddComponent('Rigidbody2D') rb.gravityScale = 2 _G.body = rb");
        Host.Step(5, 0.02f);
        // Five steps of 0.02 s make 0.1 s, so with gravityScale 2 the speed is -2 * 9.81 * 0.1 =
        // -1.962, compared to three decimals.
        Assert.Equal(-2f * 9.81f * 0.1f, (float)(double)Lua.DoString("return body.velocity.y")[0]!, 3);
    }

    [Fact]
    public void A_clip_made_in_Lua_animates_through_an_animator_and_lists_its_clips()
    {
        Lua.DoString("""
            local go = GameObject('fish')
            local tail = GameObject('tail') tail.transform:SetParent(go.transform)
            local clip = AnimationClip() clip.name = 'swim' clip.wrapMode = WrapMode.Loop
            clip:SetCurve('tail', 'Transform', 'localEulerAngles.z', AnimationCurve.Linear(0, 0, 1, 90))
            local e = AnimationEvent() e.time = 0.5 e.functionName = 'Nobody' e.stringParameter = 'x'
            clip:AddEvent(e)
            local controller = RuntimeAnimatorController()
            controller:AddState('swim', clip)
            local animator = go:AddComponent('Animator')
            animator.runtimeAnimatorController = controller
            _G.tail, _G.animator, _G.clip = tail, animator, clip
            """);
        // Five steps of 0.1 s reach 0.5 s, halfway along the 0 to 90 curve, hence 45 degrees; the
        // script rounds away float error.
        Host.Step(5, 0.1f);
        Assert.Equal(45.0, (double)Lua.DoString("return math.floor(tail.transform.localEulerAngles.z + 0.5)")[0]!);
        Assert.Equal("swim 1 1", Lua.DoString("local c = animator.runtimeAnimatorController.animationClips return c:GetValue(0).name .. ' ' .. c.Length .. ' ' .. clip.events.Length")[0]);
        Assert.Equal(true, Lua.DoString("return animator:GetCurrentAnimatorStateInfo(0):IsName('swim')")[0]);
    }

    [Fact]
    public void A_burst_made_in_Lua_emits_and_its_renderer_sorts()
    {
        Lua.DoString("""
            local fx = GameObject('burst'):AddComponent('ParticleSystem')
            fx.main.loop = false
            fx.main.startLifetime = 1
            fx.emission.rateOverTime = 0
            fx.emission:AddBurst(ParticleSystem.Burst(0, 40))
            fx.shape.shapeType = ParticleSystemShapeType.Circle
            local r = fx.gameObject:AddComponent('ParticleSystemRenderer')
            r.sortingOrder = 500
            r.sortingLayerName = 'Effects'
            _G.fx = fx
            """);
        Host.Step(2, 0.1f);
        // Only 0.2 s of the 1 s lifetime has passed and the rate is zero, so exactly the 40 burst
        // particles are alive.
        Assert.Equal(40.0, (double)Lua.DoString("return fx.particleCount")[0]!);
        Assert.Equal(500.0, (double)Lua.DoString("return fx.gameObject:GetComponent('ParticleSystemRenderer').sortingOrder")[0]!);
        Lua.DoString("fx:Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear)");
        Assert.Equal(0.0, (double)Lua.DoString("return fx.particleCount")[0]!);
    }
}
