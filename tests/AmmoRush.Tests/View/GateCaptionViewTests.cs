using System.Numerics;
using AmmoRush.Bot;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;
using AmmoRush.Tests.Support;
using Xunit.Abstractions;

namespace AmmoRush.Tests.View;

/// <summary>
/// Gate captions as a 540 × 960 window shows them to a player running at the level's speed:
/// the caption of each shipped level's first gate, projected through the main camera at the
/// moment the gate is two seconds ahead.
/// </summary>
public class GateCaptionViewTests
{
    /// <summary>
    /// The interface font's capital height as a share of a label's size (the height of a line):
    /// its capitals are 1409 units high, and a line is drawn the 1854 + 434 units from its
    /// ascender to its descender high.
    /// </summary>
    public const float CapShare = 1409f / (1854f + 434f);

    /// <summary>A line's height in the font's units: from its ascender to its descender.</summary>
    const float LineUnits = 1854f + 434f;

    /// <summary>Advance widths of the interface font's characters that gate captions use, in its units (2048 to the em).</summary>
    static readonly Dictionary<char, int> Advance = Widths(
        ("0123456789", 1139), ("+", 1196), ("-", 682), ("%", 1821), (" .", 569),
        ("D", 1479), ("a", 1139), ("m", 1821), ("g", 1251), ("e", 1139), ("R", 1479), ("P", 1366), ("M", 1706));

    static Dictionary<char, int> Widths(params (string Chars, int Advance)[] groups)
    {
        var widths = new Dictionary<char, int>();
        foreach (var (chars, advance) in groups)
            foreach (char c in chars) widths[c] = advance;
        return widths;
    }

    /// <summary>The capital height on screen, in pixels, that reads at a glance on a phone-sized window.</summary>
    const float LegibleCapPixels = 14f;

    const float SecondsAhead = 2f;

    readonly ITestOutputHelper _output;

    public GateCaptionViewTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 20; level++) data.Add(level);
        return data;
    }

    /// <summary>The on-screen height of a caption's capitals, the lowest of its lines, in window pixels.</summary>
    static float CapPixels(AmmoRush.Engine.Cameras.Camera camera, TextLabel caption)
    {
        var node = caption.Node;
        float cap = caption.FontSize * CapShare * node.LossyScale.Y;
        var up = Vector3.Normalize(node.Up);
        var centre = node.Position;
        float a = camera.WorldToScreen(centre - up * (cap * 0.5f)).Y;
        float b = camera.WorldToScreen(centre + up * (cap * 0.5f)).Y;
        return MathF.Abs(b - a);
    }

    static float Width(string text, float size)
    {
        float units = 0f;
        foreach (char c in text)
        {
            Assert.True(Advance.TryGetValue(c, out int advance), $"the width of '{c}' in \"{text}\" is not in the table");
            units += advance;
        }
        return units / LineUnits * size;
    }

    /// <summary>The caption's lines as a world label lays them out: a line breaks at its last space once it would pass the wrap width.</summary>
    static List<string> Lines(string text, float size, float wrapWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && wrapWidth > 0f && Width(longer, size) > wrapWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        lines.Add(line);
        return lines;
    }

    static AmmoRush.Engine.World.Node Child(AmmoRush.Engine.World.Node node, string name)
    {
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).Object.Name == name) return node.GetChild(i);
        throw new InvalidOperationException($"no child {name}");
    }

    public static TheoryData<string> GateTemplates => new() { "DamageGate", "FireRateGate" };

    [Theory]
    [MemberData(nameof(GateTemplates))]
    public void Every_caption_a_gate_can_show_fits_on_its_plate_inside_the_gate_s_posts(string template)
    {
        using var game = new GameHarness();
        var scene = game.Runtime.LoadEmptyScene("Gates");
        var shipped = game.Runtime.Assets.LoadTemplate(template);
        var captions = new List<string>();
        // The widest and the narrowest values the captions' formats are filled with.
        foreach (float value in new[] { 0.05f, -0.05f, 0.5f, -0.5f, 0.85f, -0.85f, 0f })
        {
            // A copy given the value, then a gate made from it, which writes its caption at its creation.
            var valued = scene.Spawn(shipped);
            if (valued.GetComponent<DamagePickup>() is { } damage) damage.DamageMultiplier = value;
            if (valued.GetComponent<FireRatePickup>() is { } rate) rate.FireRateMultiplier = value;
            var gate = scene.Spawn(valued);
            var label = gate.GetComponent<Gate>()!._title!;
            var plate = Child(gate.Node, "CaptionPlate");
            var postLeft = Child(gate.Node, "PostLeft");
            float inner = 2f * (MathF.Abs(postLeft.LocalPosition.X) - postLeft.LocalScale.X * 0.5f);
            var lines = Lines(label.Text, label.FontSize, label.WrapWidth);
            float widest = lines.Max(l => Width(l, label.FontSize));
            float height = label.FontSize + (lines.Count - 1) * label.FontSize * 1.15f;
            captions.Add(label.Text);
            Assert.True(widest <= plate.LocalScale.X, $"\"{label.Text}\" is {widest:0.00} wide on a plate of {plate.LocalScale.X}");
            Assert.True(plate.LocalScale.X <= inner, $"the plate ({plate.LocalScale.X}) is wider than the gate between its posts ({inner})");
            Assert.True(height <= plate.LocalScale.Y, $"\"{label.Text}\" in {lines.Count} lines is {height:0.00} high on a plate of {plate.LocalScale.Y}");
            Assert.InRange(MathF.Abs(label.Node.LocalPosition.Y - plate.LocalPosition.Y), 0f, 0.01f);
        }
        Assert.Contains(captions, c => c.Contains(' ')); // the captions have a word to break at
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_gate_s_caption_is_legible_two_seconds_ahead(int level)
    {
        using var game = new GameHarness();
        game.Session.Store.SetInt("AmmoRushLUL", level);
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Gameplay }, 600), "the run never started");
        var scene = game.Runtime.Scene!;
        var runner = scene.Find<RunnerPlayerBase>()!;

        // The first row of gates that change damage or fire rate: the gates nearest the start.
        var gates = new List<Gate>();
        scene.FindAll(gates, includeInactive: false);
        gates.RemoveAll(g => g.GetComponent<DamagePickup>() is null && g.GetComponent<FireRatePickup>() is null);
        Assert.NotEmpty(gates);
        float firstZ = gates.Min(g => g.Node.Position.Z);
        var first = gates.Where(g => g.Node.Position.Z < firstZ + 0.5f).ToList();

        float ahead = runner._moveSpeed * SecondsAhead;
        Assert.True(game.StepUntil(() => firstZ - runner.Node.Position.Z <= ahead, 60 * 60), "the runner never came within two seconds of the first gate");
        var camera = scene.Cameras.Main!;
        foreach (var gate in first)
        {
            var caption = gate._title!;
            var onScreen = camera.WorldToScreen(caption.Node.Position);
            float pixels = CapPixels(camera, caption);
            _output.WriteLine($"level {level}: \"{caption.Text}\" {firstZ - runner.Node.Position.Z:0.0} ahead, capitals {pixels:0.0} px high at ({onScreen.X:0}, {onScreen.Y:0})");
            Assert.InRange(onScreen.X, 0f, 540f);
            Assert.InRange(onScreen.Y, 0f, 960f);
            Assert.True(pixels >= LegibleCapPixels, $"level {level}: the caption \"{caption.Text}\" is {pixels:0.0} px high two seconds ahead");
        }
    }
}
