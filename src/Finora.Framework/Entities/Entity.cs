using Finora.Engine;

namespace Pelo;

/// <summary>Base behaviour of fish and bullets.</summary>
public class Entity : Behaviour
{
    /// <summary>The registry key.</summary>
    public int m_uid;
}
