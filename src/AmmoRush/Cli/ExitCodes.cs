namespace AmmoRush.Cli;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Success = 0;
    /// <summary>A check failed (validate found errors, a key was not found).</summary>
    public const int CheckFailed = 1;
    /// <summary>Bad usage or unreadable input.</summary>
    public const int BadUsage = 2;
}

/// <summary>A failure that ends the command with a one-line reason and an exit code.</summary>
public sealed class CommandFailure : Exception
{
    public CommandFailure(int exitCode, string message) : base(message) => ExitCode = exitCode;
    public int ExitCode { get; }
}
