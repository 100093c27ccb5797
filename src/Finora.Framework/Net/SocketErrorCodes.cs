using System.Net.Sockets;

namespace Pelo;

/// <summary>
/// Maps the platform's socket errors onto the two Windows Sockets numbers the network code reacts to.
/// .NET already reports Linux errno values in Windows Sockets numbering (<see cref="SocketError"/>);
/// this groups the values that mean the same thing on both systems.
/// </summary>
public static class SocketErrorCodes
{
    /// <summary>WSAEWOULDBLOCK: the operation is under way and will complete later.</summary>
    public const int WouldBlock = 10035;

    /// <summary>WSATRY_AGAIN: a temporary failure; the same operation may succeed if tried again.</summary>
    public const int TryAgain = 11002;

    /// <summary>The Windows Sockets number an error counts as, or its own number when it is neither of the two.</summary>
    public static int Classify(SocketError error) => error switch
    {
        // A connect still in progress: EINPROGRESS / EALREADY on Linux, WSAEWOULDBLOCK on Windows.
        SocketError.WouldBlock or SocketError.InProgress or SocketError.AlreadyInProgress => WouldBlock,
        // EAGAIN shares its value with EWOULDBLOCK on Linux; for a read or write it means "try again".
        // EINTR (a signal interrupted the call) and EAI_AGAIN (resolver busy) are temporary as well.
        SocketError.TryAgain or SocketError.Interrupted => TryAgain,
        _ => (int)error,
    };

    /// <summary>True when a read or write that failed with this error loses nothing by being tried again.</summary>
    public static bool IsTemporary(SocketError error) =>
        Classify(error) == TryAgain || error == SocketError.WouldBlock;
}
