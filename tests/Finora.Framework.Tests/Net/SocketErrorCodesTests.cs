/*
 * Pins how socket errors reduce to numbers and which of them count as temporary.
 */
using System.Net.Sockets;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class SocketErrorCodesTests
{
    [Theory]
    [InlineData(SocketError.WouldBlock, 10035)]
    [InlineData(SocketError.InProgress, 10035)]
    [InlineData(SocketError.AlreadyInProgress, 10035)]
    [InlineData(SocketError.TryAgain, 11002)]
    [InlineData(SocketError.Interrupted, 11002)]
    [InlineData(SocketError.ConnectionRefused, 10061)]
    [InlineData(SocketError.ConnectionReset, 10054)]
    public void Platform_errors_map_onto_the_two_numbers(SocketError error, int expected)
    {
        // Three errors collapse to 10035 and two to 11002, while the connection errors keep their
        // own SocketError values.
        Assert.Equal(expected, SocketErrorCodes.Classify(error));
    }

    [Theory]
    [InlineData(SocketError.WouldBlock, true)]
    [InlineData(SocketError.TryAgain, true)]
    [InlineData(SocketError.Interrupted, true)]
    [InlineData(SocketError.ConnectionReset, false)]
    [InlineData(SocketError.InProgress, false)]
    public void Temporary_errors_are_retried(SocketError error, bool temporary)
    {
        // InProgress shares 10035 with WouldBlock yet is not temporary, so the classified number
        // alone cannot decide a retry.
        Assert.Equal(temporary, SocketErrorCodes.IsTemporary(error));
    }
}
