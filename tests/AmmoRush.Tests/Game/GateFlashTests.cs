/*
 * Tests GateFlash on small scenes built in code, where sounds are counted instead of played and
 * the materials have known values. Fixture builds one gate with a pickup, a panel and a watching
 * flash, and steps once so that the flash has found the gate before a test uses it. The tests then
 * call Use on the pickup and step again, as the effect shows in the frame after the use. MakeGate
 * builds gates that share materials, for the test in which several stand in one scene.
 */
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Pickups;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class GateFlashTests
{
    /// <summary>
    /// Stands in for a sound file and only counts its plays, which lets a test tell a sound played
    /// once from one repeated in later frames.
    /// </summary>
    sealed class CountedSound : AudioFileBase
    {
        public int Plays;
        public override void Play() => Plays++;
    }

    /// <summary>A gate of <paramref name="kind"/> ("damage", "rate" or "ammo") with <paramref name="value"/>, its panel on a child, and the flash watching it.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestRuntime Game = new();
        public readonly CountedSound Good = new(), Bad = new();
        /// <summary>
        /// Both materials start see-through at an alpha of 0.6 and with a weak green glow, 0.16
        /// here and 0.03 for the penalty, which leaves room for the rise in glow and opacity that
        /// the tests ask for.
        /// </summary>
        public readonly Material Bonus = new() { Colour = new Colour(0.2f, 0.5f, 1f, 0.6f), Emission = new Colour(0.03f, 0.16f, 0.37f), Transparent = true };
        public readonly Material Penalty = new() { Colour = new Colour(1f, 0.2f, 0.2f, 0.6f), Emission = new Colour(0.3f, 0.03f, 0.03f), Transparent = true };
        public readonly GateFlash Flash;
        public readonly Gate Gate;
        public readonly Pickup Pickup;
        public readonly MeshRenderer Panel;

        /// <summary>
        /// The gate and its pickup sit on one object and the flash on another, so the flash has to
        /// find the gate through the scene.
        /// </summary>
        public Fixture(string kind, float value)
        {
            var scene = Game.NewScene();
            var obj = new SceneObject("Gate");
            var panel = new SceneObject("Panel");
            panel.Node.SetParent(obj.Node, keepWorldPose: false);
            // The panel starts with the bonus material whatever the value is. For a bad gate the
            // penalty look must therefore have been put on by the time the test reads it.
            Panel = new MeshRenderer { Material = Bonus };
            panel.AddComponent(Panel);
            Gate = new Gate { _gateVisual = Panel, _bonusMaterial = Bonus, _penaltyMaterial = Penalty };
            obj.AddComponent(Gate);
            // Any kind other than "damage" or "rate" gives an ammo pickup, whose value is cut to a
            // whole number.
            Pickup = kind switch
            {
                "damage" => new DamagePickup { DamageMultiplier = value, _gate = Gate },
                "rate" => new FireRatePickup { FireRateMultiplier = value, _gate = Gate },
                _ => new AmmoPickup { PickupCount = (int)value, _gate = Gate, AmmoSpawnPoint = obj.Node },
            };
            obj.AddComponent(Pickup);
            var watcher = new SceneObject("Flash");
            Flash = new GateFlash { _goodSound = Good, _badSound = Bad };
            watcher.AddComponent(Flash);
            scene.Populate(new[] { obj, watcher });
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The sign means opposite things for the two kinds: more damage is good, while for the fire
    /// rate a lower value is good, so -0.2 is bad for "damage" and good for "rate". Zero improves
    /// nothing and counts as bad for both.
    /// </summary>
    [Theory]
    [InlineData("damage", 0.25f, true)]
    [InlineData("damage", -0.2f, false)]
    [InlineData("damage", 0f, false)]
    [InlineData("rate", -0.2f, true)]
    [InlineData("rate", 0.3f, false)]
    [InlineData("rate", 0f, false)]
    public void A_passed_gate_plays_the_sound_of_its_kind_once_and_lights_its_own_panel(string kind, float value, bool good)
    {
        using var f = new Fixture(kind, value);
        var shared = good ? f.Bonus : f.Penalty;
        var look = (shared.Colour, shared.Emission);
        // Frames that pass before the gate is used must not set off a sound.
        f.Game.Step(3);
        Assert.Equal((0, 0), (f.Good.Plays, f.Bad.Plays));

        f.Pickup.Use();
        f.Game.Step();
        Assert.Equal(good ? (1, 0) : (0, 1), (f.Good.Plays, f.Bad.Plays));
        var own = f.Panel.Material!;
        Assert.NotSame(shared, own);
        // Green is measured because it starts low in both materials: the glow has to pass 0.46 on
        // a good gate and 0.33 on a bad one.
        Assert.True(own.Emission.G > shared.Emission.G + 0.3f, "the panel did not light up");
        Assert.True(own.Colour.A > shared.Colour.A, "the see-through panel did not grow more opaque");
        Assert.Equal(look, (shared.Colour, shared.Emission));

        // Used stays used: no second sound.
        f.Game.Step(60);
        // Sixty frames are long enough for the flash to end, so the panel's own material must be
        // back at exactly the shared look while the play counts stand still.
        Assert.Equal(good ? (1, 0) : (0, 1), (f.Good.Plays, f.Bad.Plays));
        Assert.Equal(look, (own.Colour, own.Emission));
    }

    /// <summary>
    /// The object has a Gate and a panel like the others, so only the kind of pickup tells them
    /// apart. The panel keeping the very same material shows that no copy was made for it.
    /// </summary>
    [Fact]
    public void An_ammo_bundle_with_a_sign_is_no_gate_and_neither_flashes_nor_sounds()
    {
        using var f = new Fixture("ammo", 10);
        f.Pickup.Use();
        f.Game.Step(2);
        Assert.Equal((0, 0, 0), (f.Good.Plays, f.Bad.Plays, f.Flash.Passed));
        Assert.Same(f.Bonus, f.Panel.Material);
    }

    /// <summary>
    /// Makes a good damage gate (0.25) around the materials passed in. They are not copied here, so
    /// gates made with the same arguments start out sharing them.
    /// </summary>
    static (SceneObject Gate, MeshRenderer Panel, DamagePickup Pickup) MakeGate(string name, Material bonus, Material penalty)
    {
        var obj = new SceneObject(name);
        var panelObject = new SceneObject("Panel");
        panelObject.Node.SetParent(obj.Node, keepWorldPose: false);
        var panel = new MeshRenderer { Material = bonus };
        panelObject.AddComponent(panel);
        var gate = new Gate { _gateVisual = panel, _bonusMaterial = bonus, _penaltyMaterial = penalty };
        obj.AddComponent(gate);
        var pickup = new DamagePickup { DamageMultiplier = 0.25f, _gate = gate };
        obj.AddComponent(pickup);
        return (obj, panel, pickup);
    }

    /// <summary>
    /// Puts gates before and after the flash in the list and one in a second Populate, so that
    /// finding them cannot depend on their order. Each panel needs its own material, or using one
    /// gate would light the rest.
    /// </summary>
    [Fact]
    public void Gates_sharing_a_material_each_get_their_own_also_when_one_comes_after_the_load()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var bonus = new Material { Colour = new Colour(0.2f, 0.5f, 1f, 0.6f), Emission = new Colour(0.03f, 0.16f, 0.37f), Transparent = true };
        var penalty = new Material { Colour = new Colour(1f, 0.2f, 0.2f, 0.6f) };
        var a = MakeGate("A", bonus, penalty);
        var b = MakeGate("B", bonus, penalty);
        var watcher = new SceneObject("Flash");
        var flash = new GateFlash { _goodSound = new CountedSound(), _badSound = new CountedSound() };
        watcher.AddComponent(flash);
        scene.Populate(new[] { a.Gate, watcher, b.Gate });
        // A gate that joins after the load and before the first frame is surveyed too.
        var c = MakeGate("C", bonus, penalty);
        scene.Populate(new[] { c.Gate });
        game.Step();

        var panels = new[] { a.Panel, b.Panel, c.Panel };
        Assert.Equal(3, panels.Select(p => p.Material).Distinct().Count());
        Assert.All(panels, p => Assert.NotSame(bonus, p.Material));
        // The copies must carry over the transparency as well as the colours, or a panel would
        // change its look before anyone passes it.
        Assert.All(panels, p => Assert.Equal((bonus.Colour, bonus.Emission, bonus.Transparent), (p.Material!.Colour, p.Material.Emission, p.Material.Transparent)));

        c.Pickup.Use();
        game.Step();
        Assert.Equal(1, flash.Passed);
        Assert.True(c.Panel.Material!.Emission.G > bonus.Emission.G + 0.3f, "the late gate did not light up");
        // The gates not used keep exactly the resting glow, which shows that the flash wrote to
        // one copy only.
        Assert.Equal(bonus.Emission, a.Panel.Material!.Emission);
        Assert.Equal(bonus.Emission, b.Panel.Material!.Emission);
    }
}
