/*
 * Hands the arguments and both console streams to the command line and returns its result as the
 * exit code.
 */
namespace AmmoRush;

public static class Program
{
    public static int Main(string[] args) => Cli.CommandLine.Run(args, Console.Out, Console.Error);
}
