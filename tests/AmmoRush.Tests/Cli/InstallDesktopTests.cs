/*
 * Drives the command line in process to install a desktop entry and icon under a temporary data
 * home, then to remove them. The --data-home option keeps the tests out of the user's real menu
 * folders. Failure to create folders, the quoting of Exec arguments and the --version output are
 * checked as well.
 */
using AmmoRush.Cli;

namespace AmmoRush.Tests.Cli;

/// <summary>The application-menu entry and its icon, installed and removed for one user; and --version.</summary>
public sealed class InstallDesktopTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ammorush-desktop-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Install_writes_an_entry_that_starts_this_program_and_the_icon_and_remove_takes_them_away()
    {
        // The spaces check that the install copes with such a path.
        string home = Path.Combine(_root, "share with space");
        var (code, output, error) = Run("install-desktop", "--data-home", home);

        Assert.True(code == 0, error);
        string entry = Path.Combine(home, "applications", "ammorush.desktop");
        string icon = Path.Combine(home, "icons", "hicolor", "256x256", "apps", "ammorush.png");
        Assert.Contains(entry, output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "icons", "ammorush.png")), File.ReadAllBytes(icon));
        var lines = File.ReadAllLines(entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Icon=ammorush", lines);
        Assert.Contains("Categories=Game;ActionGame;", lines);
        string exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Under the test runner the program runs through dotnet: the entry names both.
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "ammorush.dll"), exec);
        // A file starting with a dot beside the entry would be a leftover of the install.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(entry)!, ".*"));

        // Installing over an existing entry has to succeed too.
        var again = Run("install-desktop", "--data-home", home);
        Assert.Equal(0, again.Code);

        var removed = Run("install-desktop", "--data-home", home, "--remove");
        Assert.Equal(0, removed.Code);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
    }

    [Fact]
    public void Install_into_a_place_that_cannot_hold_folders_fails_with_the_reason()
    {
        // A plain file stands where the data home should be, so no folder can be created below it,
        // whatever rights the user has.
        string file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "x");
        var (code, _, error) = Run("install-desktop", "--data-home", file);
        Assert.Equal(ExitCodes.CheckFailed, code);
        Assert.StartsWith("error: the desktop entry cannot be written under", error);
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>
    /// A space makes the whole argument quoted, and inside the quotes $, " and \ each get a
    /// backslash, so a\b becomes a\\b. A percent sign is doubled without needing quotes: 100% gives
    /// 100%%. An empty argument becomes a pair of quotes, as it would otherwise vanish from the
    /// command.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/ammorush", "/usr/bin/ammorush")]
    [InlineData("/home/a b/ammorush", "\"/home/a b/ammorush\"")]
    [InlineData("/opt/$x/\"q\"/a\\b", "\"/opt/\\$x/\\\"q\\\"/a\\\\b\"")]
    [InlineData("/games/100%/run", "/games/100%%/run")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_as_desktop_entries_read_them(string argument, string expected) =>
        Assert.Equal(expected, InstallDesktopCommand.Quote(argument));

    [Fact]
    public void Version_prints_the_program_version_and_exits_0()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        // The pattern has no end anchor, so text may follow the three numbers.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }
}
