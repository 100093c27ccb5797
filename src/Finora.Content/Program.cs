/*
 * Passes the arguments and console streams to ContentCommand.Run, whose result becomes the process
 * exit code.
 */
namespace Finora.Content;

internal static class Program
{
    private static int Main(string[] args) => ContentCommand.Run(args, Console.Out, Console.Error);
}
