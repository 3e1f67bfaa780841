/*
 * Tests the scene comparison behind ContentFormatterTests.LoadDifference, which returns null for
 * equal loads and otherwise a text naming the difference. Fill writes the same small scene,
 * template and assets into two folders, and Difference applies one text replacement to the
 * right-hand copy before both are loaded and compared. One test sets the baseline of no change,
 * and the theory then alters one spot per row and checks that the answer names it.
 */
using AmmoRush.Engine.Files;

namespace AmmoRush.Tests.Files;

/// <summary>
/// The comparison that shows a formatted file loads as before must see every difference a
/// file can make: each case loads a scene from two folders that differ in one spot.
/// </summary>
public class LoadedComparerTests : IDisposable
{
    /// <summary>
    /// The theory rows find their spot by literal text, so spacing and key order matter here.
    /// Between them the objects carry plain values, references, an asset, a template and a binding
    /// for the rows to alter.
    /// </summary>
    const string Scene = @"{ 'format': 1, 'objects': [
        { 'name': 'A', 'rotation': [0, 90, 0], 'components': [
            { 'type': 'Mover', 'fields': { 'Count': 1, 'Numbers': [1, 2], 'Tint': '#FF0000' } },
            { 'type': 'Linker', 'fields': { 'Target': 'B', 'Mover': 'A#Mover', 'Settings': 'data/One', 'TemplateRoot': 'template:Box' } },
            { 'type': 'Counter' } ],
          'children': [ { 'name': 'C1' }, { 'name': 'C2', 'tag': 'Tall' } ] },
        { 'name': 'B', 'components': [ { 'type': 'Mover' }, { 'type': 'Button' } ] } ],
      'bindings': [ { 'from': 'B', 'event': 'Button.OnClick', 'to': 'A', 'call': 'Counter.Set', 'argument': 1 } ] }";

    const string Box = "{ 'format': 1, 'objects': [ { 'name': 'Box', 'components': [ { 'type': 'Thing', 'fields': { 'Value': 4 } } ] } ] }";

    readonly AssetFolder _left = new();
    readonly AssetFolder _right = new();

    const string One = "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 3, 'Speed': 2 } }";

    /// <summary>
    /// Two.json bypasses the change and has the same fields as One. Pointing Settings at it
    /// therefore alters nothing but the asset's path, which the comparison must still notice.
    /// </summary>
    static void Fill(AssetFolder folder, Func<string, string> change) =>
        folder.Write("scenes/S.json", change(Scene)).Write("templates/Box.json", change(Box)).Write("data/One.json", change(One))
            .Write("data/Two.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 3, 'Speed': 2 } }");

    /// <summary>Loads the scene from a folder of the fixture files and from one where <paramref name="from"/> became <paramref name="to"/>.</summary>
    string? Difference(string from, string to)
    {
        Fill(_left, text => text);
        // string.Replace throws on an empty search text, so the unchanged case skips it. Otherwise
        // every occurrence in the three texts is replaced, so a row's text should occur only once
        // among them.
        Fill(_right, text => from.Length == 0 ? text : text.Replace(from, to));
        // Without this check, an edit to the fixture could turn a replacement into a no-op, and
        // the row would fail as if the comparison had missed a difference.
        Assert.True(from.Length == 0 || (Scene + Box + One).Contains(from), $"the fixture has no {from}");
        return ContentFormatterTests.LoadDifference(_left.Library(), _right.Library(), "scenes/S.json");
    }

    /// <summary>
    /// Guards against a comparison that reports differences between equal loads, which would let
    /// rows of the theory pass for the wrong reason.
    /// </summary>
    [Fact]
    public void Two_loads_of_the_same_files_are_the_same() => Assert.Null(Difference("", ""));

    /// <summary>
    /// Some rows are deliberately subtle: 90.001 against 90 degrees allows no loose tolerance, and
    /// quoting the argument changes its type, where Counter.Set has both an int and a string
    /// overload.
    /// </summary>
    [Theory]
    [InlineData("'Count': 1", "'Count': 2", "Count")]
    [InlineData("'Numbers': [1, 2]", "'Numbers': [2, 1]", "Numbers[0]")]
    [InlineData("'Tint': '#FF0000'", "'Tint': '#FF0001'", "Tint")]
    [InlineData("'rotation': [0, 90, 0]", "'rotation': [0, 90.001, 0]", "rotation")]
    [InlineData("'Target': 'B'", "'Target': 'A'", "Target")]
    [InlineData("'Mover': 'A#Mover'", "'Mover': 'B#Mover'", "Mover")]
    [InlineData("'Settings': 'data/One'", "'Settings': 'data/Two'", "asset path")]
    [InlineData("'Speed': 2", "'Speed': 3", "Speed")]
    [InlineData("'Value': 4", "'Value': 5", "Value")]
    [InlineData("'argument': 1", "'argument': 2", "argument")]
    [InlineData("'to': 'A', 'call': 'Counter.Set', 'argument': 1", "'to': 'A', 'call': 'Counter.Set', 'argument': '1'", "calls")]
    [InlineData("{ 'name': 'C1' }, { 'name': 'C2', 'tag': 'Tall' }", "{ 'name': 'C2', 'tag': 'Tall' }, { 'name': 'C1' }", "name")]
    [InlineData("'tag': 'Tall'", "'tag': 'Tall', 'active': false", "active")]
    [InlineData("{ 'type': 'Mover' }, { 'type': 'Button' }", "{ 'type': 'Mover', 'enabled': false }, { 'type': 'Button' }", "enabled")]
    public void One_difference_in_a_scene_or_what_it_names_is_found_and_named(string from, string to, string named)
    {
        var difference = Difference(from, to);

        Assert.NotNull(difference);
        Assert.Contains(named, difference);
    }

    public void Dispose()
    {
        _left.Dispose();
        _right.Dispose();
    }
}
