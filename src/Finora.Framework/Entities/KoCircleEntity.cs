namespace Pelo;

/// <summary>A detection area made of circles.</summary>
public sealed class KoCircleEntity : KoAreaEntity<KoColliderCircle>
{
}
