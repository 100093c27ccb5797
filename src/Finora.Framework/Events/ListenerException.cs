/// <summary>Raised by adding or removing an event-bus listener whose key or signature does not fit.</summary>
public sealed class ListenerException : Exception
{
    public ListenerException(string msg)
        : base(msg)
    {
    }
}
