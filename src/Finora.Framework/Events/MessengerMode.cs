/// <summary>Whether a send to a key without listeners is an error.</summary>
public enum MessengerMode
{
    /// <summary>Sending to a key without listeners does nothing.</summary>
    DONT_REQUIRE_LISTENER = 0,

    /// <summary>Sending to a key without listeners raises <see cref="BroadcastException"/>.</summary>
    REQUIRE_LISTENER = 1,
}
