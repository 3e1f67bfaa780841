using System.CommandLine;
using System.Text;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>
/// `install-desktop`: puts the game in the desktop's application menu for this user: a
/// .desktop entry in $XDG_DATA_HOME/applications (else ~/.local/share/applications) that
/// starts this program, and its icon in the icon theme's hicolor/256x256/apps. `--remove`
/// takes both away again. Each file is written whole, through a temporary file renamed into place.
/// </summary>
public static class InstallDesktopCommand
{
    public const string EntryFile = "ammorush.desktop";
    public const string IconName = "ammorush";

    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var into = new Option<string?>("--data-home") { Description = "The folder that holds applications/ and icons/ (default: $XDG_DATA_HOME, else ~/.local/share)" };
        var remove = new Option<bool>("--remove") { Description = "Remove the entry and the icon instead" };
        var command = new Command("install-desktop", "Add the game to the desktop's application menu (a .desktop entry and its icon) for this user") { into, remove };
        command.SetAction(r => CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(r, defaultSeed: 0);
            string? given = r.GetValue(into);
            if (given is not null && string.IsNullOrWhiteSpace(given)) throw new CommandFailure(ExitCodes.BadUsage, "--data-home must name a folder, but is empty");
            string home = given is null ? DataHome() : Path.GetFullPath(given);
            string entry = Path.Combine(home, "applications", EntryFile);
            string icon = Path.Combine(home, "icons", "hicolor", "256x256", "apps", IconName + ".png");
            try
            {
                if (r.GetValue(remove))
                {
                    foreach (var file in new[] { entry, icon })
                    {
                        if (!File.Exists(file)) continue;
                        File.Delete(file);
                        stdout.WriteLine($"removed {file}");
                    }
                    return ExitCodes.Success;
                }
                string source = Path.Combine(DataPaths.AssetsDirectory(options.AssetsDir), "icons", "ammorush.png");
                if (!File.Exists(source)) throw new CommandFailure(ExitCodes.CheckFailed, $"the icon {source} is missing from the assets folder");
                WriteWhole(icon, File.ReadAllBytes(source));
                WriteWhole(entry, Encoding.UTF8.GetBytes(Entry(ExecLine(options.AssetsDir))));
                stdout.WriteLine($"installed {entry}");
                stdout.WriteLine($"installed {icon}");
                return ExitCodes.Success;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CommandFailure(ExitCodes.CheckFailed, $"the desktop entry cannot be written under {home}: {e.Message}");
            }
        }));
        return command;
    }

    /// <summary>$XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>The entry's text, launching <paramref name="exec"/>.</summary>
    public static string Entry(string exec) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.5\n" +
        "Name=AmmoRush\n" +
        "GenericName=Runner-shooter\n" +
        "Comment=A one-finger 3D runner-shooter: collect bullets, pass gates, shoot down the tower and the boss\n" +
        $"Exec={exec}\n" +
        $"Icon={IconName}\n" +
        "Terminal=false\n" +
        "Categories=Game;ActionGame;\n";

    /// <summary>
    /// How to start this program: the published program itself, or `dotnet` with the program's
    /// assembly when run that way; an assets folder given on this command line is passed on.
    /// </summary>
    static string ExecLine(string? assetsDir)
    {
        string process = Environment.ProcessPath ?? "ammorush";
        var parts = new List<string>();
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            parts.Add(process);
            parts.Add(Path.Combine(AppContext.BaseDirectory, "ammorush.dll"));
        }
        else
        {
            parts.Add(process);
        }
        if (assetsDir is not null)
        {
            parts.Add("--assets");
            parts.Add(Path.GetFullPath(assetsDir));
        }
        return string.Join(' ', parts.Select(Quote));
    }

    /// <summary>An Exec argument: plain when it holds nothing special, else in double quotes with ", `, $ and \ escaped (and % doubled, which Exec reserves).</summary>
    public static string Quote(string argument)
    {
        string escapedPercent = argument.Replace("%", "%%", StringComparison.Ordinal);
        bool plain = escapedPercent.Length > 0 && escapedPercent.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '%');
        if (plain) return escapedPercent;
        var b = new StringBuilder("\"");
        foreach (char c in escapedPercent)
        {
            if (c is '"' or '`' or '$' or '\\') b.Append('\\');
            b.Append(c);
        }
        return b.Append('"').ToString();
    }

    static void WriteWhole(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
