/*
 * Holds two optional message references; Clear nulls both without calling anything on the objects.
 */
namespace Pelo;

/// <summary>A request and its response.</summary>
public sealed class ReqResponseMsg : Vg_IComponent
{
    public Vg_MemorySteam? m_reqAppMsg;
    public Vg_MemorySteam? m_resAppMsg;

    public void Clear()
    {
        m_reqAppMsg = null;
        m_resAppMsg = null;
    }
}
