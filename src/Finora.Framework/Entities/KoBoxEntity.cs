namespace Pelo;

/// <summary>A detection area made of boxes.</summary>
public sealed class KoBoxEntity : KoAreaEntity<KoColliderBox>
{
}
