/*
 * Checks the rules for a scene's fog and sun: which values validation reports, and which direction
 * is handed out for the sun. Each case sets the fields on a new component and needs no running
 * game. A zero sun direction is covered twice, since validation reports it while the normalised
 * property still returns a usable vector.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Rendering;

public class WorldEnvironmentTests
{
    /// <summary>
    /// Fog may start at 0 but not below, and must end strictly beyond its start, so 50 to 50 is
    /// refused. A NaN start is reported against FogStart alone, with no second error for the end.
    /// </summary>
    public static TheoryData<float, float, Vector3, string[]> Rules => new()
    {
        { 35f, 160f, new(-0.35f, -0.85f, 0.4f), Array.Empty<string>() },
        { 0f, 0.5f, new(0, -1, 0), Array.Empty<string>() },
        { -1f, 160f, new(0, -1, 0), new[] { "FogStart" } },
        { 50f, 50f, new(0, -1, 0), new[] { "FogEnd" } },
        { 80f, 40f, new(0, -1, 0), new[] { "FogEnd" } },
        { float.NaN, 40f, new(0, -1, 0), new[] { "FogStart" } },
        { 35f, float.PositiveInfinity, new(0, -1, 0), new[] { "FogEnd" } },
        { 35f, 160f, Vector3.Zero, new[] { "SunDirection" } },
        { 35f, 160f, new(float.PositiveInfinity, 0, 0), new[] { "SunDirection" } },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_fog_must_end_beyond_where_it_starts_and_the_sun_must_point_somewhere(float start, float end, Vector3 sun, string[] faulty)
    {
        var environment = new SceneObject("Environment").AddComponent<WorldEnvironment>();
        (environment.FogStart, environment.FogEnd, environment.SunDirection) = (start, end, sun);
        var report = new ValidationReport();

        environment.Validate(report);

        // The whole list of field names is compared, so an extra error fails as surely as a
        // missing one, and an empty array means that nothing may be reported.
        Assert.Equal(faulty, report.Errors.Select(e => e.Field));
    }

    /// <summary>
    /// The vector (0, -4, 3) has length 5, so it becomes (0, -0.8, 0.6). Dividing the zero vector
    /// by its length would give NaN, and any comparison with NaN is false, so the distance check
    /// would fail on that as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, -4f, 3f, 0f, -0.8f, 0.6f)]
    public void The_sun_direction_is_used_at_unit_length_and_a_direction_of_no_length_shines_straight_down(float x, float y, float z, float ex, float ey, float ez)
    {
        var environment = new SceneObject("Environment").AddComponent<WorldEnvironment>();
        environment.SunDirection = new Vector3(x, y, z);

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), environment.SunDirectionNormalised) < 1e-5f, environment.SunDirectionNormalised.ToString());
    }
}
