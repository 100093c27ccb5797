namespace Pelo;

/// <summary>A status notice waiting for the main thread; the delay counts for <see cref="Vg_SocketStatus.PingPong"/> only.</summary>
public struct ConnectStateInfo
{
    public Vg_SocketType m_Type;
    public Vg_SocketStatus m_Status;
    public long m_DelayMs;

    public ConnectStateInfo(Vg_SocketType type, Vg_SocketStatus status, long delayMs = 0)
    {
        m_Type = type;
        m_Status = status;
        m_DelayMs = delayMs;
    }
}
