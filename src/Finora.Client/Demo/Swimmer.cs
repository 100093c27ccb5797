using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Swims across the screen, bobbing, and comes back in from the other side.</summary>
internal sealed class Swimmer : Behaviour
{
    /// <summary>Half the design width plus a margin: where a fish leaves and re-enters.</summary>
    private const float Edge = 1060f;

    public float speed = 150f;
    public float baseY;
    public float bob = 20f;
    public float phase;

    public override void Update()
    {
        var p = transform.position;
        var x = p.x + speed * Time.deltaTime;
        if (x > Edge) x = -Edge;
        else if (x < -Edge) x = Edge;
        var wave = Time.time * 2f + phase;
        transform.position = new Vector3(x, baseY + bob * MathF.Sin(wave), 0f);
        // Nose follows the bob; a left-swimming fish is mirrored, so its tilt is too.
        var tilt = MathF.Cos(wave) * 8f * MathF.Sign(speed);
        transform.rotation = Quaternion.Euler(0f, 0f, tilt);
    }
}
