/*
 * Checks the layering by three means: the references in the compiled assemblies, a text search of
 * the source files, and reflection over the component types. OurReferences serves the two
 * reference tests, which compare its names with what each layer may use. The source and registry
 * tests gather offenders into a list and expect it to be empty, so a failure names the culprits.
 */
using System.Reflection;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Architecture;

/// <summary>
/// The layers as the compiled assemblies show them: the engine stands alone, the game and the bot
/// stand on it, the platform draws the engine's components, and only the program sees them all.
/// </summary>
public class LayerTests
{
    /// <summary>
    /// Each assembly is found through a type declared in it; moving that type to another project
    /// would change which assembly is tested.
    /// </summary>
    static readonly Assembly Engine = typeof(Component).Assembly;
    static readonly Assembly Game = typeof(AmmoRush.GameTypes).Assembly;
    static readonly Assembly Bot = typeof(AmmoRush.Bot.BotPlayer).Assembly;
    static readonly Assembly Program = typeof(AmmoRush.Cli.CommandLine).Assembly;

    const string EngineName = "AmmoRush.Engine";
    const string GameName = "AmmoRush.Game";
    const string BotName = "AmmoRush.Bot";
    const string PlatformName = "AmmoRush.Platform.Raylib";
    const string RaylibName = "Raylib-cs";

    /// <summary>
    /// Keeps only the project's own and Raylib references, so System assemblies never count. The C#
    /// compiler records a reference only when code uses it, so an unused project reference does not
    /// show here. The names come back sorted, which the exact comparison for the program relies on.
    /// </summary>
    static string[] OurReferences(Assembly assembly) =>
        assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("AmmoRush", StringComparison.Ordinal) || n.StartsWith("ammorush", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal)).Order().ToArray();

    public static TheoryData<string, string[]> Allowed => new()
    {
        { EngineName, Array.Empty<string>() },
        { GameName, new[] { EngineName } },
        { BotName, new[] { EngineName, GameName } },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void A_layer_references_only_the_layers_below_it(string layer, string[] allowed)
    {
        var assembly = new[] { Engine, Game, Bot }.Single(a => a.GetName().Name == layer);
        // Only extra references fail; a layer may use fewer than it is allowed.
        var reaching = OurReferences(assembly).Except(allowed).ToArray();
        Assert.True(reaching.Length == 0, $"{layer} reaches up or sideways to {string.Join(", ", reaching)}");
    }

    [Fact]
    public void The_program_composes_every_layer_and_is_the_only_one_that_sees_the_platform()
    {
        // Compared as a whole, so a missing layer fails as well as an extra one, and a direct
        // Raylib reference from the program would fail too.
        Assert.Equal(new[] { BotName, EngineName, GameName, PlatformName }, OurReferences(Program));
        // The platform has no type named in this class, so it is loaded by the name that the
        // program's own reference gives.
        var platform = Program.GetReferencedAssemblies().Single(a => a.Name == PlatformName);
        var platformRefs = OurReferences(Assembly.Load(platform));
        Assert.DoesNotContain(GameName, platformRefs);
        Assert.DoesNotContain(BotName, platformRefs);
    }

    [Fact]
    public void No_game_or_bot_source_file_names_raylib()
    {
        // The assembly check above catches a reference; this one catches the text before anyone adds it.
        string root = SourceRoot();
        // The engine is searched too. The match is on plain text, so the word in a comment or a
        // string also counts; obj folders are skipped because they hold generated files.
        var offenders = new[] { "AmmoRush.Game", "AmmoRush.Bot", "AmmoRush.Engine" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(root, p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .ToArray();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Every_component_and_data_asset_of_the_engine_and_the_game_is_registered_or_marked_not_placeable()
    {
        // Abstract types and open generics are passed over because they cannot be instantiated;
        // what remains must be in the registry or carry NotPlaceable.
        var registry = AmmoRush.GameTypes.CreateRegistry();
        var forgotten = new[] { Engine, Game }
            .SelectMany(a => a.GetTypes())
            .Where(t => t is { IsAbstract: false, IsGenericTypeDefinition: false } && (registry.IsComponent(t) || registry.IsDataAsset(t)))
            .Where(t => !registry.Contains(t) && t.GetCustomAttribute<NotPlaceableAttribute>() is null)
            .Select(t => t.FullName)
            .Order()
            .ToArray();
        Assert.True(forgotten.Length == 0, "not registered: " + string.Join(", ", forgotten));
    }

    static string SourceRoot() => Path.Combine(Support.Repository.Root, "src");
}
