namespace Pelo;

/// <summary>Event codes passed as the first argument of <c>Network.OnSocket</c>.</summary>
public enum Protocal
{
    Connect = 101,
    Exception = 102,
    Disconnect = 103,
    Message = 104,
}
