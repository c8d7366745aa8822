/*
 * Turns the command line into an exit code: arguments that don't parse print the error and usage
 * and give 2, version and help print and give 0, otherwise GameRun's Execute supplies it.
 */
using Marlow.Desktop.Cli;

namespace Marlow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine($"Marlow {Marlow.Engine.ProductVersion.Text}");
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return new GameRun(options).Execute();
    }
}
