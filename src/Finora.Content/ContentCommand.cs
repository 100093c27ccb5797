/*
 * Dispatches on the first argument to help, keygen or build, and turns expected exceptions into a
 * message on the error writer and an exit code. For a build, options are parsed first and
 * ContentBuilder runs only if that succeeds. Exception types outside the catch filters propagate
 * to the caller.
 */
namespace Finora.Content;

/// <summary>The command line: <c>build</c> or <c>keygen</c> with their options; exit 0 on success, 1 on a failed build, 2 on bad usage.</summary>
internal static class ContentCommand
{
    public const int BuildFailed = 1;
    public const int UsageError = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help that was asked for goes to the normal output with exit code 0; a call without
        // arguments prints the same text as an error.
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? error : output).WriteLine(BuildOptions.Usage + KeygenCommand.Usage);
            return args.Count == 0 ? UsageError : 0;
        }
        if (args[0] == "keygen") return Keygen(args.Skip(1).ToList(), output, error);
        if (args[0] != "build")
        {
            error.WriteLine($"Finora.Content: unknown command \"{args[0]}\"");
            error.WriteLine(BuildOptions.Usage + KeygenCommand.Usage);
            return UsageError;
        }

        // Parsing has its own try because ContentBuildException is thrown by both phases: here it
        // means exit code 2 with the usage text, during the build exit code 1 without it.
        BuildOptions options;
        try
        {
            options = BuildOptions.Parse(args.Skip(1).ToList());
        }
        catch (ContentBuildException e)
        {
            error.WriteLine($"Finora.Content: {e.Message}");
            error.WriteLine(BuildOptions.Usage);
            return UsageError;
        }

        try
        {
            new ContentBuilder(options, output).Build();
            return 0;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"Finora.Content: error: {e.Message}");
            return BuildFailed;
        }
    }

    private static int Keygen(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        try
        {
            KeygenCommand.Run(args, output);
            return 0;
        }
        catch (ContentBuildException e)
        {
            // A refused path or an existing key file also arrives as ContentBuildException, so it
            // exits with 2 like bad arguments.
            error.WriteLine($"Finora.Content: {e.Message}");
            error.WriteLine(KeygenCommand.Usage);
            return UsageError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Finora.Content: error: {e.Message}");
            return BuildFailed;
        }
    }
}
