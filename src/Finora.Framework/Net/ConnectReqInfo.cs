using System.Net;

namespace Pelo;

/// <summary>A connection request waiting for the network thread.</summary>
public sealed class ConnectReqInfo
{
    public IPEndPoint m_REndPoint;
    public Vg_SocketType m_Type;
    public int curServerFrame;

    public ConnectReqInfo(IPEndPoint endPoint, Vg_SocketType type)
    {
        m_REndPoint = endPoint;
        m_Type = type;
    }
}
