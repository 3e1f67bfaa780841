using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Game.Pickups;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The sign a gate shows beside its colour, over the shipped gate templates.</summary>
public class GateSignTests
{
    [Theory]
    [InlineData("DamageGate", 0.5f, true)]
    [InlineData("DamageGate", -0.3f, false)]
    [InlineData("DamageGate", 0f, false)]      // a gate that changes nothing is not a bonus, as its colour says
    [InlineData("FireRateGate", -0.2f, true)]  // a shorter delay is a faster fire rate
    [InlineData("FireRateGate", 0.3f, false)]
    public void A_good_gate_shows_a_tick_and_a_bad_one_a_cross_as_its_colour_says(string template, float multiplier, bool good)
    {
        using var game = new TestRuntime(assets: new Engine.Files.AssetLibrary(GameHarness.AssetsDir, AmmoRush.GameTypes.CreateRegistry(), new Engine.Logging.Log()));
        var scene = game.NewScene();
        var prototype = game.Runtime.Assets.LoadTemplate(template);
        var gate = scene.Spawn(prototype, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        if (gate.GetComponent<DamagePickup>() is { } damage) damage.DamageMultiplier = multiplier;
        if (gate.GetComponent<FireRatePickup>() is { } rate) rate.FireRateMultiplier = multiplier;
        game.Step();

        var sign = gate.GetComponent<GateSign>()!;
        Assert.Equal(good, sign.IsGood);
        Assert.Equal(good ? "check" : "cross", sign._icon!.Sprite);
    }
}
