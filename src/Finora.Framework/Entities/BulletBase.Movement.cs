/*
 * Advances a bullet by one time step. Move works from the position at the start of the step: it
 * first corrects the direction at the edges, then lets a locked fish override that direction, and
 * finally moves and tests for the exit.
 */
using Finora.Engine;

namespace Pelo;

public partial class BulletBase
{
    /// <summary>One frame of flight: bounces, steering towards a locked fish, the move, the playfield exit.</summary>
    internal void Move(float dt)
    {
        var rect = m_rect;
        if (rect == null) return;
        var t = transform;
        var p = t.position;

        // The sign is forced inward rather than flipped: left of min_x, -0.6 becomes 0.6 and stays
        // 0.6 if the bullet is still outside next frame, where flipping would send it back out.
        if (p.x < rect.min_x) Bounce(ref m_dir.x, MathF.Abs(m_dir.x));
        else if (p.x > rect.max_x) Bounce(ref m_dir.x, -MathF.Abs(m_dir.x));
        if (p.y < rect.min_y) Bounce(ref m_dir.y, MathF.Abs(m_dir.y));
        else if (p.y > rect.max_y) Bounce(ref m_dir.y, -MathF.Abs(m_dir.y));

        var fish = currLockingFish;
        if (fish is not null && !Finora.Engine.Core.Object.IsNull(fish))
        {
            if (fish.m_isDie || !fish.IsVisible())
            {
                // The target is gone, so the bullet flies straight on with its current direction.
                SetTargetNil();
                t.position = p + m_dir * m_speed * dt;
                return;
            }
            if (Finora.Engine.Core.Object.IsNull(m_cannon))
            {
                OnCannonDestroy();
                return;
            }
            var target = GetNearestPos(m_targetID);
            var v = target - p;
            // Keeps steering in the screen plane; normalizing then makes the step length depend on
            // m_speed and dt alone.
            v.z = 0;
            m_dir = v.normalized;
            t.up = m_dir;
        }
        t.position = p + m_dir * m_speed * dt;

        if (p.x > OUT_SCREEN_POS || p.y > OUT_SCREEN_POS)
        {
            LuaTableCall.Call(m_lua, "ReturnBulletGo", gameObject);
            ReturnBullet();
        }
    }

    private void Bounce(ref float component, float value)
    {
        // Must be written first: component refers into m_dir, from which GetIndex picks the
        // rotation.
        component = value;
        var rotations = m_rotation;
        var index = GetIndex(m_dir);
        if (rotations != null && index < rotations.Length) transform.rotation = rotations[index];
    }
}
