/*
 * Turns an address option's text into a host and two ports: Parse checks the shape, ReadPort each
 * number. Malformed text ends in a FormatException, so a parsed endpoint has a non-empty host and
 * ports in range.
 */
using System.Globalization;

namespace Finora.Client;

/// <summary>A server address given on the command line: "HOST:PORT" or "HOST:PORT:PORT2".</summary>
internal sealed record ServerEndpoint(string Host, int Port, int SecondPort)
{
    /// <summary>Reads "HOST:PORT[:PORT2]" (PORT2 defaults to PORT); throws <see cref="FormatException"/> naming the option.</summary>
    public static ServerEndpoint Parse(string option, string text, bool allowSecondPort)
    {
        var parts = text.Split(':');
        var usage = allowSecondPort ? "HOST:LOADPORT[:ATTACKPORT]" : "HOST:PORT";
        // An empty host stops here; an empty port, as in "host:", passes and fails in ReadPort.
        if (parts.Length < 2 || parts.Length > (allowSecondPort ? 3 : 2) || parts[0].Length == 0)
            throw new FormatException($"{option} needs {usage}, got \"{text}\"");
        var port = ReadPort(option, parts[1], text);
        var second = parts.Length == 3 ? ReadPort(option, parts[2], text) : port;
        return new ServerEndpoint(parts[0], port, second);
    }

    private static int ReadPort(string option, string text, string whole)
    {
        // NumberStyles.None accepts digits only, so "+80" and " 80" fail to parse, as does a
        // number too large for int; "0" and "65536" parse but fail the range check.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new FormatException($"{option}: \"{text}\" in \"{whole}\" is not a port (1 to 65535)");
        return port;
    }
}
