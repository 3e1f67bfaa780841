/*
 * Checks the two limits on numbers in asset files: the range of a single field, and the bound that
 * WithNumberLimit sets in the registry for all numbers. Each test writes one object into scene S,
 * loads it through the library and compares the complete list of errors, so an extra message fails
 * as surely as a missing one. The three tests cover values past the limits, values exactly on
 * them, and a registry without the bound.
 */
using System.Numerics;

namespace AmmoRush.Tests.Files;

/// <summary>Numbers outside a field's range, or beyond the registry's bound of every number, keep the file from loading.</summary>
public class AuthoredRangeTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The errors name the JSON path of the number, and these prefixes fit only the first object
    /// and its first component, so a case must put its bad number there.
    /// </summary>
    const string At = "scenes/S.json:$.objects[0].";
    const string Fields = At + "components[0].fields.";

    /// <summary>
    /// Doubled braces stand for single ones in an interpolated string, and AssetFolder.Write turns
    /// the single quotes into double ones.
    /// </summary>
    static string Ranged(string fields) => $"{{ 'name': 'R', 'components': [ {{ 'type': 'Ranged', 'fields': {{ {fields} }} }} ] }}";

    /// <summary>
    /// The expected text repeats the number as the file spells it, such as 1e4 and not 10000. A
    /// Count of 2147483647 breaks both limits but is reported once, against the bound of all
    /// numbers, while 101 breaks only the field's own range.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { Ranged("'Count': 0"), Fields + "Count: 0 is out of range (1..100)" },
        { Ranged("'Count': 101"), Fields + "Count: 101 is out of range (1..100)" },
        { Ranged("'Count': 2147483647"), Fields + "Count: 2147483647 is out of range (-1000000..1000000, the bound of every authored number)" },
        { Ranged("'Share': 0.51"), Fields + "Share: 0.51 is out of range (0..0.5)" },
        { Ranged("'Share': -1e-9"), Fields + "Share: -1e-9 is out of range (0..0.5)" },
        { Ranged("'Offset': [0, 11, -9]"), Fields + "Offset[1]: 11 is out of range (-10..10)" },
        { Ranged("'Steps': [1, 2, 1e4]"), Fields + "Steps[2]: 1e4 is out of range (0..1000)" },
        // A value the type cannot hold is reported as before, not as out of the range.
        { Ranged("'Count': 'many'"), Fields + "Count: expected an integer, found \"many\"" },
        // Beyond the bound of every number: fields without a range, poses, nested values.
        { Ranged("'Free': 1e15"), Fields + "Free: 1e15 is out of range (-1000000..1000000, the bound of every authored number)" },
        { "{ 'name': 'R', 'position': [0, 1e15, 0] }", At + "position[1]: 1e15 is out of range (-1000000..1000000, the bound of every authored number)" },
        { "{ 'name': 'R', 'scale': [1, 1, -2000000] }", At + "scale[2]: -2000000 is out of range (-1000000..1000000, the bound of every authored number)" },
        { "{ 'name': 'R', 'components': [ { 'type': 'Mover', 'fields': { 'Count': 1000001 } } ] }", Fields + "Count: 1000001 is out of range (-1000000..1000000, the bound of every authored number)" },
        { "{ 'name': 'R', 'components': [ { 'type': 'Mover', 'fields': { 'Big': 9223372036854775807 } } ] }", Fields + "Big: 9223372036854775807 is out of range (-1000000..1000000, the bound of every authored number)" },
        { "{ 'name': 'R', 'components': [ { 'type': 'Sequencer', 'fields': { 'Steps': [ { 'Time': 2e6 } ] } } ] }", Fields + "Steps[0].Time: 2e6 is out of range (-1000000..1000000, the bound of every authored number)" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_out_of_range_is_an_error_and_the_scene_does_not_load(string entry, string expected)
    {
        _folder.Scene("S", entry);

        // The limit of 1e6 is what the messages show as -1000000..1000000.
        var result = _folder.Library(FileFixtures.Registry().WithNumberLimit(1e6)).LoadScene("S");

        Assert.Empty(result.Roots);
        Assert.Equal(new[] { expected }, result.Errors);
    }

    [Fact]
    public void Numbers_at_the_ends_of_their_ranges_load()
    {
        // Both ends belong to a range, and in a vector or a list each element is held to it. Free
        // has no range of its own, so -1e6 sits on the general bound.
        _folder.Scene("S", Ranged("'Count': 100, 'Share': 0.5, 'Offset': [-10, 0, 10], 'Steps': [0, 1000], 'Free': -1e6"));

        var result = _folder.Library(FileFixtures.Registry().WithNumberLimit(1e6)).LoadScene("S");

        Assert.True(result.Ok, string.Join('\n', result.Errors));
        var r = result.Roots[0].GetComponent<Ranged>()!;
        // Exact comparison works because a float holds each of these values without rounding.
        Assert.Equal((100, 0.5f, new Vector3(-10, 0, 10), -1e6f), (r.Count, r.Share, r.Offset, r.Free));
        Assert.Equal(new[] { 0f, 1000f }, r.Steps);
    }

    [Fact]
    public void Without_a_limit_only_the_field_ranges_and_the_types_bound_numbers()
    {
        // 1e15 and 1e30 both fit a float and pass here, while 500 fits an int but not the field's
        // 1..100, so one error is left.
        _folder.Scene("S", "{ 'name': 'R', 'position': [0, 1e15, 0], 'components': [ { 'type': 'Ranged', 'fields': { 'Free': 1e30, 'Count': 500 } } ] }");

        var result = _folder.Library().LoadScene("S");

        Assert.Equal(new[] { Fields + "Count: 500 is out of range (1..100)" }, result.Errors);
    }
}
