/*
 * Runs animators inside a stepped engine loop. Each test builds objects, gives clips their curves,
 * attaches them through the inherited Animated helper and moves time on with Host.Step(count,
 * seconds). Results are then read back from transforms, renderers and component members, or from
 * the captured log. Expected values follow from the time stepped so far, so adding or removing a
 * step shifts the numbers after it.
 */
using Finora.Engine.Animation;

namespace Finora.Engine.Tests.Animation;

public sealed class AnimatorTests : AnimationTestBase
{
    /// <summary>
    /// Target for curves on arbitrary members: a float field, one component of a struct property,
    /// and an int property that cannot hold the curve's fraction.
    /// </summary>
    public sealed class Fin : Behaviour
    {
        public float flap;
        public Vector2 spread { get; set; }
        public int beats { get; set; }
    }

    [Fact]
    public void Curves_drive_transforms_children_colours_sprites_and_any_float_member()
    {
        var fish = new GameObject("fish");
        var tail = new GameObject("tail");
        // Curves address this object by the path "tail", relative to the animated parent, so the
        // link must exist before the clip plays.
        tail.transform.SetParent(fish.transform, false);
        var fin = tail.AddComponent<Fin>();
        var body = fish.AddComponent<SpriteRenderer>();
        var frames = new[] { Sprite.Create(new Texture2D(2, 2)), Sprite.Create(new Texture2D(2, 2)) };
        frames[0].name = "f0";
        frames[1].name = "f1";
        var swim = Clip("swim");
        swim.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        // The component type may be given by name or as a Type, and the m_ spelling must reach the
        // same member as the public name.
        swim.SetCurve("tail", "Transform", "m_LocalEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        swim.SetCurve("", "SpriteRenderer", "m_Color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        swim.SetCurve("tail", typeof(Fin), "flap", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        swim.SetCurve("tail", typeof(Fin), "spread.y", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        swim.SetCurve("tail", typeof(Fin), "beats", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        // Sprite keys hold until the next one: f0 shows from 0 s and f1 from 0.5 s, with nothing
        // in between to blend.
        swim.SetObjectReferenceCurve("", "SpriteRenderer", "sprite", [new(0f, frames[0]), new(0.5f, frames[1])]);
        Animated(fish, swim);
        // Five steps of 0.05 s reach 0.25 s, a quarter of each curve: x is 10 × 0.25 = 2.5, and
        // alpha has fallen from 1 to 0.75.
        Host.Step(5, 0.05f);
        Assert.Equal(2.5f, fish.transform.localPosition.x, 3);
        Assert.Equal(22.5f, tail.transform.localEulerAngles.z, 2);
        Assert.Equal(0.75f, body.color.a, 3);
        Assert.Equal(0.5f, fin.flap, 3);
        Assert.Equal(1f, fin.spread.y, 3);
        // The curve gives about 2.5 here, so truncating to 2 would fail.
        Assert.Equal(3, fin.beats);
        Assert.Same(frames[0], body.sprite);
        Host.Step(6, 0.05f); // 0.55 s
        Assert.Same(frames[1], body.sprite);
        Host.Step(10, 0.05f); // 1.05 s: looped
        Assert.Equal(0.5f, fish.transform.localPosition.x, 2);
        Assert.Same(frames[0], body.sprite);
    }

    [Fact]
    public void Unknown_members_are_reported_once_and_the_rest_still_plays()
    {
        var go = new GameObject("fish");
        var clip = Clip("swim");
        clip.SetCurve("", "Transform", "wobble", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", "Transform", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        Animated(go, clip);
        Host.Step(10, 0.05f);
        Assert.Equal(1.5f, go.transform.localScale.y, 3);
        // Ten frames have played by now, so a message logged per frame would break the single
        // match.
        Assert.Single(Log.Messages, l => l.Contains("no animatable member \"wobble\""));
    }

    [Fact]
    public void Play_switches_states_speed_scales_time_and_state_info_reports_it()
    {
        var go = new GameObject("fish");
        var idle = Clip("idle");
        idle.SetCurve("", "Transform", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var dash = Clip("dash", WrapMode.Once, 2f);
        // The range 100 to 300 lies far from idle's 0 to 1, so the position alone shows which clip
        // wrote it.
        dash.SetCurve("", "Transform", "localPosition.y", AnimationCurve.Linear(0f, 100f, 2f, 300f));
        var animator = Animated(go, idle, dash);
        Assert.Equal(["idle", "dash"], animator.runtimeAnimatorController!.animationClips.Select(c => c.name));
        Host.Step(4, 0.1f);
        // No Play call came before this: the first clip handed over is the starting state.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.4f, go.transform.localPosition.y, 3);
        animator.Play("dash");
        animator.speed = 2f;
        // Two steps of 0.1 s at speed 2 advance the clip by 0.4 s. Over its 2 s that is 0.2
        // normalized, and 100 + 200 × 0.2 = 140.
        Host.Step(2, 0.1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("dash"));
        Assert.Equal(0.2f, info.normalizedTime, 3);
        Assert.Equal(140f, go.transform.localPosition.y, 2);
        Host.Step(20, 0.1f);
        Assert.Equal(300f, go.transform.localPosition.y, 2); // a clip played once holds its end
        animator.Play("dash"); // already playing: keeps its time
        // Normalized time runs on past 1 even though the pose is held, so a value above 1 proves
        // that Play did not restart the clip.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);
        // An explicit start time does restart the state, and the state info shows it without
        // another step.
        animator.Play("dash", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        animator.Play("sleep");
        Assert.Contains(Log.Messages, l => l.Contains("no state \"sleep\""));
    }

    [Fact]
    public void CrossFade_blends_from_the_old_state_to_the_new_over_its_duration()
    {
        var go = new GameObject("fish");
        var left = Clip("left");
        // Constant curves at -10 and 10 make the position a direct reading of the blend weight w:
        // x = -10 + 20w.
        left.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0f, 1f, -10f));
        var right = Clip("right");
        right.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f));
        var animator = Animated(go, left, right);
        Host.Step(1, 0.1f);
        Assert.Equal(-10f, go.transform.localPosition.x, 3);
        animator.CrossFadeInFixedTime("right", 0.4f);
        // 0.1 s of the 0.4 s fade gives w = 0.25 and x = -5; the next step gives w = 0.5 and x =
        // 0.
        Host.Step(1, 0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(-5f, go.transform.localPosition.x, 3);
        Host.Step(1, 0.1f);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Host.Step(2, 0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(10f, go.transform.localPosition.x, 3);
        animator.CrossFade("left", 0.5f); // half of the 1 s clip
        Host.Step(5, 0.1f);
        Assert.Equal(-10f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_disabled_animator_stops_and_SampleAnimation_poses_without_one()
    {
        var go = new GameObject("fish");
        var clip = Clip("swim");
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        var animator = Animated(go, clip);
        Host.Step(2, 0.1f);
        animator.enabled = false;
        // The position must stay at the 2 reached after 0.2 s, however many frames pass while
        // disabled.
        Host.Step(5, 0.1f);
        Assert.Equal(2f, go.transform.localPosition.x, 3);
        var other = new GameObject("statue");
        // Sampling applies the clip's looping too: 1.75 s wraps to 0.75 s, which gives 7.5.
        clip.SampleAnimation(other, 1.75f);
        Assert.Equal(7.5f, other.transform.localPosition.x, 3);
    }
}
