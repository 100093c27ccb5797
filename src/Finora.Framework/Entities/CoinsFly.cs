using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// Animates one coin: hidden while it waits, a damped bounce towards a point above its start, then
/// a flight to the target, where its Lua table's "OnEnd" is called once.
/// </summary>
public class CoinsFly : Behaviour
{
    /// <summary>The coin's Lua table.</summary>
    public LuaTable? lua;

    /// <summary>0 idle, 1 waiting to appear, 2 bouncing, 3 flying to the target.</summary>
    public int state;

    public float timer;

    /// <summary>The bounce anchor.</summary>
    public Vector3 secondPos;

    /// <summary>The target.</summary>
    public Vector3 e_pos;

    /// <summary>The coin's scale before it was hidden.</summary>
    public Vector3 defaultScale;

    public float jumpSpeed;
    public float jumpEnergy;
    public float jumpHeight;
    public float waitMin;
    public float waitMax;
    public float flySpeed;

    /// <summary>The bounce velocity; only y is used.</summary>
    public Vector2 v;

    /// <summary>Source of the bounce's random duration.</summary>
    internal static Random random = Random.Shared;

    /// <summary>Starts a flight from <paramref name="s_pos"/> to <paramref name="e_pos"/> after <paramref name="delay"/> seconds.</summary>
    public void StartFly(LuaTable? lua, float delay, Vector3 s_pos, Vector3 e_pos, float jumpSpeed, float jumpEnergy, float jumpHeight,
        float waitMin, float waitMax, float flySpeed)
    {
        this.lua = lua;
        this.e_pos = e_pos;
        this.jumpSpeed = jumpSpeed;
        this.jumpEnergy = jumpEnergy;
        this.jumpHeight = jumpHeight;
        this.waitMin = waitMin;
        this.waitMax = waitMax;
        this.flySpeed = flySpeed;
        // A reused coin must not carry the last flight's bounce into this one.
        v = Vector2.zero;
        transform.position = s_pos;
        defaultScale = transform.localScale;
        transform.localScale = Vector3.zero;
        state = 1;
        timer = delay;
        enabled = true;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        switch (state)
        {
            case 1:
                timer -= dt;
                if (timer > 0) return;
                secondPos = transform.position + new Vector3(0, jumpHeight, 0);
                transform.localScale = defaultScale;
                timer = waitMin + (waitMax - waitMin) * random.NextSingle();
                state = 2;
                return;
            case 2:
                Bounce(dt);
                return;
            case 3:
                Fly(dt);
                return;
        }
    }

    private void Bounce(float dt)
    {
        var p = transform.position;
        v.y = jumpEnergy * (v.y + jumpSpeed * (secondPos.y - p.y));
        transform.position = new Vector3(p.x + jumpSpeed * (secondPos.x - p.x), p.y + v.y, p.z);
        timer -= dt;
        if (timer <= 0) state = 3;
    }

    private void Fly(float dt)
    {
        var p = transform.position;
        var at = Vector2.MoveTowards(new Vector2(p.x, p.y), new Vector2(e_pos.x, e_pos.y), flySpeed * dt);
        transform.position = new Vector3(at.x, at.y, 0);
        if (Vector2.Distance(at, new Vector2(e_pos.x, e_pos.y)) >= 1) return;
        // Idle first: "OnEnd" may start the next flight of this coin at once.
        state = 0;
        LuaTableCall.Call(lua, "OnEnd");
    }
}
