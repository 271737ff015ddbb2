using Lanesplit.Hosting;

namespace Lanesplit;

/// <summary>The executable: parses the options (see <see cref="RunOptions.Usage"/>) and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Engine.StartupTimeline.Mark("main");
        bool badOptions = false;
        try { return Run(args, ref badOptions); }
        catch (IOException e)
        {
            // Standard output is gone or full (a closed pipe, /dev/full): say so where possible, and
            // fail with the code the command would have had, or 1 when it had succeeded.
            try { Console.Error.WriteLine($"Lanesplit: cannot write the output ({e.Message})"); }
            catch (IOException) { }
            return badOptions ? 2 : 1;
        }
    }

    private static int Run(string[] args, ref bool badOptions)
    {
        // --dump-state [--data DIR]: print every saved-state key with its value and default, then exit.
        // --stunt --dump-state [--data DIR]: print the stunt game's save files instead.
        if (Array.IndexOf(args, Core.StateDump.Option) >= 0)
            return Array.IndexOf(args, Stunt.StuntDump.Option) >= 0 ? Stunt.StuntDump.RunCommand(args) : Core.StateDump.RunCommand(args);
        if (!RunOptions.TryParse(args, out var options, out var error))
        {
            badOptions = true;
            Console.Error.WriteLine($"Lanesplit: {error}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(RunOptions.Usage);
            return 0;
        }
        return GameRunner.Run(options);
    }
}
