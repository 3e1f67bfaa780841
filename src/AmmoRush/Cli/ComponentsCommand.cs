/*
 * Prints the reference of what scene files may name, or writes it to the file given with --out.
 * Create builds the command; when it runs, Text makes the reference from the game's registry, and
 * CommandLine.Guard turns a CommandFailure into an error line and exit code.
 */
using System.CommandLine;
using AmmoRush.Engine.Files;

namespace AmmoRush.Cli;

/// <summary>`components`: the reference of every type, field and default that files may name.</summary>
public static class ComponentsCommand
{
    /// <summary>How the repository's copy is made, as its header says.</summary>
    public const string Regenerate = "dotnet run --project src/AmmoRush -- components --out docs/components.md";

    /// <summary>The reference for the game's registry, as docs/components.md holds it.</summary>
    public static string Text() => ComponentReference.Write(GameTypes.CreateRegistry(), "Components, data assets and records", Regenerate);

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string?>("--out") { Description = "Write the reference to this file instead of standard output" };
        var command = new Command("components", "Print the reference of every component, data asset and record that scene files may name, with each field's type and default");
        command.Add(output);
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            string text = Text();
            // Only a missing option means standard output; an empty path is still a path and is
            // refused below.
            if (result.GetValue(output) is not { } path)
            {
                // Write adds no line end, so both outputs carry the same text.
                stdout.Write(text);
                return ExitCodes.Success;
            }
            if (path.Length == 0 || Directory.Exists(path)) throw new CommandFailure(ExitCodes.BadUsage, $"--out \"{path}\" must name a file");
            try
            {
                // Replaces an existing file.
                File.WriteAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Rethrown as a CommandFailure because Guard catches nothing else.
                throw new CommandFailure(ExitCodes.BadUsage, $"--out \"{path}\": {e.Message}");
            }
            return ExitCodes.Success;
        }));
        return command;
    }
}
