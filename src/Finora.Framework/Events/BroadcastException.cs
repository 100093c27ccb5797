/// <summary>Raised by a send on the event bus: no listener where one is required, or a signature mismatch.</summary>
public sealed class BroadcastException : Exception
{
    public BroadcastException(string msg)
        : base(msg)
    {
    }
}
