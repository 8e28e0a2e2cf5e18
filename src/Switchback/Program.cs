/*
 * Passes arguments and console writers on, and returns the exit code.
 */
namespace Switchback;

internal static class Program
{
    private static int Main(string[] args) => GameCommandLine.Run(args, Console.Out, Console.Error);
}
