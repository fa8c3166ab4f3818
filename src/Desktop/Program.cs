/*
 * Turns the command line into an exit code: Main reports parse errors itself, while Dispatch,
 * handed to the parser as a callback, picks a content check, a headless run or a windowed one.
 */
using Ridgeflip.Desktop.Backend;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Session;

namespace Ridgeflip.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLineParser.Build(Dispatch);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Prints each error before leaving, so two bad options give two lines in one run.
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine($"Ridgeflip: {e.Message}");
            }
            Console.Error.WriteLine("Ridgeflip: see --help for the options.");
            return 2;
        }
        return parse.Invoke();
    }

    private static int Dispatch(RunOptions options)
    {
        // Tested first, so a content check returns before the output paths are looked at, even
        // with Headless set.
        if (options.Check)
        {
            return ContentCheck.Run(options, Console.Out, Console.Error);
        }
        // Like a bad option, an output path that cannot be written ends the run before anything starts.
        if (OutputPaths.Check(options, windowed: !options.Headless) is { } outputFault)
        {
            Console.Error.WriteLine($"Ridgeflip: {outputFault}");
            return 2;
        }
        if (options.Headless)
        {
            return HeadlessRunner.Run(options, Console.Error);
        }
        return new WindowedRunner().Run(options, Console.Error);
    }
}
