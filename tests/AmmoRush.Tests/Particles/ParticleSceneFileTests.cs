/*
 * Covers the data side of particle effects: reading one from a scene file, and rejecting bad
 * settings. The loading test writes a material and a scene into a temporary asset folder, loads
 * the scene through a runtime and inspects the resulting components. The validation test takes its
 * cases from BadValues, each of which spoils one setting of a default effect and names the field
 * that must be reported.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Particles;

public class ParticleSceneFileTests
{
    [Fact]
    public void An_effect_and_its_renderer_load_from_a_scene_file()
    {
        using var folder = new AssetFolder()
            .Write("data/Spark.json", "{ 'format': 1, 'type': 'Material', 'fields': { 'Colour': '#FF8000', 'Additive': true } }")
            .Scene("Test", """
                { 'name': 'Sparks', 'position': [1, 2, 3], 'components': [
                    { 'type': 'ParticleEffect', 'fields': {
                        'Looping': false, 'RateOverTime': 0, 'Shape': 'Sphere', 'Radius': 0.5, 'Space': 'Local',
                        'MinLifetime': 2, 'MaxLifetime': 2, 'CollisionEnabled': true, 'CollisionLayers': [3],
                        'StartColour': '#FF0000', 'Bursts': [ { 'Time': 0, 'Count': 4 }, { 'Time': 0, 'Count': 3 } ] } },
                    { 'type': 'ParticleRenderer', 'fields': { 'Material': 'data/Spark' } } ] }
                """);
        using var game = new TestRuntime(assets: folder.Library(new TypeRegistry().RegisterEngineTypes()));

        Assert.True(game.Runtime.LoadSceneNow("Test"), string.Join("\n", game.Captured.Messages(LogLevel.Error)));
        // Bursts are emitted by stepping, not by loading. Both are due at time 0, so this one step
        // must yield 4 + 3 = 7 particles.
        game.Step();

        var obj = game.Scene.Roots[0];
        var fx = obj.GetComponent<ParticleEffect>()!;
        Assert.Equal(7, fx.AliveCount);
        Assert.Equal(SimulationSpace.Local, fx.Space);
        // The listed layers must replace the default set rather than add to it, so layer 0 has to
        // be absent.
        Assert.True(fx.CollisionLayers.Contains(3) && !fx.CollisionLayers.Contains(0));
        Assert.Equal(new Colour(1f, 0f, 0f), fx.Particles[0].Colour);
        var material = obj.GetComponent<ParticleRenderer>()!.Material!;
        Assert.True(material.Additive);
        // The scene file does not link the two; the renderer has to find the effect on its own
        // object.
        Assert.Same(fx, obj.GetComponent<ParticleRenderer>()!.Effect);
    }

    /// <summary>
    /// The three Min cases work only while the default maximum is lower than the value set here, so
    /// raising a default maximum can break them. In the last case the first burst is valid, which
    /// proves that the reported index points at the bad one, counted from 0.
    /// </summary>
    public static TheoryData<Action<ParticleEffect>, string> BadValues => new()
    {
        { fx => fx.Duration = 0f, nameof(ParticleEffect.Duration) },
        { fx => fx.MaxParticles = 0, nameof(ParticleEffect.MaxParticles) },
        { fx => fx.RateOverTime = -1f, nameof(ParticleEffect.RateOverTime) },
        { fx => fx.MinLifetime = 5f, nameof(ParticleEffect.MinLifetime) },
        { fx => fx.MinSpeed = 9f, nameof(ParticleEffect.MinSpeed) },
        { fx => fx.MinSize = 1f, nameof(ParticleEffect.MinSize) },
        { fx => fx.ConeAngle = 200f, nameof(ParticleEffect.ConeAngle) },
        { fx => fx.Radius = -0.1f, nameof(ParticleEffect.Radius) },
        { fx => fx.Bursts = new[] { new ParticleBurst(0f, 2), new ParticleBurst(0.5f, -1) }, "Bursts[1].Count" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Validation_names_the_field_that_would_misbehave(Action<ParticleEffect> spoil, string field)
    {
        var report = new ValidationReport();
        // An untouched effect must be free of errors, or the single error expected below could not
        // be put down to the spoiled value.
        new ParticleEffect().Validate(report);
        Assert.Empty(report.Errors);

        var fx = new ParticleEffect();
        spoil(fx);
        report = new ValidationReport();
        fx.Validate(report);

        // Single fails on no error as well as on several, so one bad value may not set off
        // follow-up reports.
        Assert.Equal(field, Assert.Single(report.Errors).Field);
    }
}
