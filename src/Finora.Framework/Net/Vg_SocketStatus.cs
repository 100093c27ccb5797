/// <summary>Status of a connection notice and of <c>GetCurrSocketStatus</c>.</summary>
public enum Vg_SocketStatus
{
    Success = 0,
    Fail = 1,
    Disconnected = 2,
    PingPong = 3,
    Connecting = 4,
}
