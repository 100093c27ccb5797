using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Rises with a wobble and starts again at the bottom (bubbles).</summary>
internal sealed class Rising : Behaviour
{
    public float speed = 80f;
    public float baseX;
    public float phase;

    public override void Update()
    {
        var y = transform.position.y + speed * Time.deltaTime;
        if (y > 600f) y = -600f;
        transform.position = new Vector3(baseX + 12f * MathF.Sin(Time.time * 3f + phase), y, 0f);
    }
}
