/*
 * Checks pickups by the text and material they put on their gate, by the numbers their Apply
 * methods return, and by the state they are in after being collected. The look tests hang
 * GateParts under a holder, add the pickup last and pass the holder to Live, which populates a
 * scene; what the pickup wrote is read after that. The arithmetic tests call Apply on bare pickups
 * and need no scene. Bonus and Penalty are shared by the look tests and compared by reference.
 */
using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class PickupTests
{
    /// <summary>
    /// Assert.Same looks for these very instances, so a gate that made its own material of the same
    /// colour would fail.
    /// </summary>
    static readonly Material Bonus = new() { Colour = new(0f, 0f, 1f) };
    static readonly Material Penalty = new() { Colour = new(1f, 0f, 0f) };

    /// <summary>A gate with a surface and a caption, as a child of the pickup it serves.</summary>
    sealed class GateParts
    {
        /// <summary>
        /// A part that is switched off is never created, and the gate's reference to it stays null.
        /// The parts hang under a frame object, which itself hangs under the holder, so populating
        /// a scene with the holder brings in the whole tree.
        /// </summary>
        public GateParts(SceneObject holder, bool caption = true, bool surface = true)
        {
            var frame = new SceneObject("Gate");
            frame.Node.SetParent(holder.Node, keepWorldPose: false);
            if (surface)
            {
                var panel = new SceneObject("Panel");
                panel.Node.SetParent(frame.Node, keepWorldPose: false);
                Surface = panel.AddComponent<MeshRenderer>();
            }
            if (caption)
            {
                var text = new SceneObject("Caption");
                text.Node.SetParent(frame.Node, keepWorldPose: false);
                Caption = text.AddComponent<TextLabel>();
            }
            // The references can be set after AddComponent because the frame is not in a scene
            // yet. They must be in place before Live runs, since the pickup writes to its gate at
            // creation.
            Gate = frame.AddComponent<Gate>();
            Gate._gateVisual = Surface;
            Gate._title = Caption;
            Gate._bonusMaterial = Bonus;
            Gate._penaltyMaterial = Penalty;
        }

        public Gate Gate { get; }
        public MeshRenderer? Surface { get; }
        public TextLabel? Caption { get; }
    }

    /// <summary>Brings the object and its pickup to life in a fresh scene, as a level load does.</summary>
    static TestRuntime Live(SceneObject holder)
    {
        // The runtime is handed to the caller, who must dispose it.
        var game = new TestRuntime();
        game.NewScene().Populate(new[] { holder });
        return game;
    }

    // ---- labels ----

    [Theory]
    [InlineData(10, "+ 10", true, "+10")]
    [InlineData(1, "+ 1", true, "+1")]
    [InlineData(0, "0", false, "+0")]
    [InlineData(-5, "-5", false, "+-5")]
    [InlineData(int.MinValue, "-2147483648", false, "+-2147483648")]
    public void A_bundle_writes_its_count_on_its_gate_and_on_its_own_label(int count, string gateText, bool isBonus, string labelText)
    {
        // The two texts follow different rules. The gate writes a plus and a space only for a
        // positive count, while the bundle's own label puts a plus before whatever the number is,
        // so -5 reads "-5" on the gate and "+-5" on the label. Zero takes the penalty material.
        // The smallest int is included because it has no positive counterpart in an int, so code
        // that negated it would overflow.
        var holder = new SceneObject("Bundle");
        var gate = new GateParts(holder);
        var label = new SceneObject("Label");
        label.Node.SetParent(holder.Node, keepWorldPose: false);
        var pickup = new AmmoPickup { PickupCount = count, _gate = gate.Gate, _title = label.AddComponent<TextLabel>() };
        holder.AddComponent(pickup);

        using var game = Live(holder);

        Assert.Equal(gateText, gate.Caption!.Text);
        Assert.Same(isBonus ? Bonus : Penalty, gate.Surface!.Material);
        Assert.Equal(labelText, pickup._title!.Text);
    }

    public enum GateKind { Damage, FireRate }

    /// <summary>
    /// The multiplier is a fraction and is shown times 100. Damage keeps its sign, so 0.25 reads
    /// "+25%". Fire rate flips it, because the multiplier acts on the delay between shots: -0.2
    /// shortens the delay and reads "+20% RPM". Zero takes the penalty material for both kinds,
    /// with a minus in front only for fire rate. 0.123456789 becomes 12.34568, which is where the
    /// seven digits show.
    /// </summary>
    [Theory]
    [InlineData(GateKind.Damage, 0.25f, "+25% Damage", true)]
    [InlineData(GateKind.Damage, -0.2f, "-20% Damage", false)]
    [InlineData(GateKind.Damage, 0f, "0% Damage", false)]
    [InlineData(GateKind.Damage, 0.15f, "+15% Damage", true)]
    [InlineData(GateKind.Damage, 0.075f, "+7.5% Damage", true)]
    [InlineData(GateKind.Damage, 0.0125f, "+1.25% Damage", true)]
    [InlineData(GateKind.Damage, 1.5f, "+150% Damage", true)]
    [InlineData(GateKind.Damage, -1f, "-100% Damage", false)]
    [InlineData(GateKind.Damage, 0.123456789f, "+12.34568% Damage", true)]
    [InlineData(GateKind.FireRate, -0.2f, "+20% RPM", true)]
    [InlineData(GateKind.FireRate, 0.3f, "-30% RPM", false)]
    [InlineData(GateKind.FireRate, 0f, "-0% RPM", false)]
    [InlineData(GateKind.FireRate, -0.15f, "+15% RPM", true)]
    [InlineData(GateKind.FireRate, 0.075f, "-7.5% RPM", false)]
    [InlineData(GateKind.FireRate, -1.5f, "+150% RPM", true)]
    [InlineData(GateKind.FireRate, 2f, "-200% RPM", false)]
    public void A_gate_shows_its_multiplier_as_a_percentage_in_seven_significant_digits(GateKind kind, float multiplier, string text, bool isBonus)
    {
        var (caption, material) = GateLook(kind, multiplier);

        Assert.Equal(text, caption);
        Assert.Same(isBonus ? Bonus : Penalty, material);
    }

    /// <summary>
    /// Negative zero compares equal to zero, yet .NET can format it as "-0". The damage caption
    /// must therefore lose the sign, and the fire-rate caption must not end up with a different
    /// one.
    /// </summary>
    [Theory]
    [InlineData(GateKind.Damage, "0% Damage")]
    [InlineData(GateKind.FireRate, "-0% RPM")]
    public void A_multiplier_authored_as_negative_zero_shows_like_zero(GateKind kind, string text)
    {
        var (caption, material) = GateLook(kind, float.NegativeZero);

        Assert.Equal(text, caption);
        Assert.Same(Penalty, material);
    }

    /// <summary>The caption and surface a damage or fire-rate gate gives itself at creation.</summary>
    static (string Caption, Material? Surface) GateLook(GateKind kind, float multiplier)
    {
        var holder = new SceneObject("GatePickup");
        var gate = new GateParts(holder);
        holder.AddComponent(kind == GateKind.Damage
            ? new DamagePickup { DamageMultiplier = multiplier, _gate = gate.Gate }
            : new FireRatePickup { FireRateMultiplier = multiplier, _gate = gate.Gate });

        // The text and the material reference are taken out before the runtime is disposed at the
        // end of the method.
        using var game = Live(holder);
        return (gate.Caption!.Text, gate.Surface!.Material);
    }

    /// <summary>
    /// The first three values leave the pickup with no gate at all, and the last two give a damage
    /// pickup a gate that lacks one part.
    /// </summary>
    public enum Missing { DamageGate, FireRateGate, BundleGateAndLabel, GateCaption, GateSurface }

    [Theory]
    [InlineData(Missing.DamageGate)]
    [InlineData(Missing.FireRateGate)]
    [InlineData(Missing.BundleGateAndLabel)]
    [InlineData(Missing.GateCaption)]
    [InlineData(Missing.GateSurface)]
    public void A_pickup_or_gate_missing_an_optional_part_comes_to_life_and_shows_what_it_has(Missing missing)
    {
        var holder = new SceneObject("Pickup");
        GateParts? gate = missing switch
        {
            Missing.GateCaption => new GateParts(holder, caption: false),
            Missing.GateSurface => new GateParts(holder, surface: false),
            _ => null,
        };
        // The last arm serves three cases: a damage pickup with no gate, with a gate lacking its
        // caption, and with a gate lacking its surface.
        Pickup pickup = missing switch
        {
            Missing.FireRateGate => new FireRatePickup { FireRateMultiplier = -0.2f },
            Missing.BundleGateAndLabel => new AmmoPickup { PickupCount = 10 },
            _ => new DamagePickup { DamageMultiplier = 0.25f, _gate = gate?.Gate },
        };
        holder.AddComponent(pickup);

        using var game = Live(holder);
        // Creation alone would not show a failure in the per-frame work, so one step runs as well.
        game.Step();

        Assert.False(pickup.IsUsed);
        if (gate?.Caption is { } caption) Assert.Equal("+25% Damage", caption.Text);
        if (gate?.Surface is { } surface) Assert.Same(Bonus, surface.Material);
        // Without its gate a damage pickup still does its work when touched.
        if (pickup is DamagePickup damage) Assert.Equal(12.5f, damage.Apply(10f));
    }

    // ---- what the gates do to the run ----

    [Theory]
    [InlineData(10f, 14.4f, 0.2f, 0.2f)]
    [InlineData(10f, 12.5f, 0.25f)]
    [InlineData(10f, 8f, -0.2f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(10f, 0f, -1f)]
    [InlineData(10f, 0f, -1f, 0.5f, 2f)]
    [InlineData(10f, -5f, -1.5f)]
    // An overflow stops at the largest float, so later 0 % and -100 % gates give numbers, not NaN.
    [InlineData(3e38f, float.MaxValue, 10f)]
    [InlineData(3e38f, float.MaxValue, 10f, 0f)]
    [InlineData(3e38f, 0f, 10f, -1f)]
    public void Damage_gates_compound_on_the_current_damage_without_a_bound(float start, float expected, params float[] multipliers)
    {
        // Each gate adds its share of the current value, not of the starting one: 10 with two
        // gates of 0.2 goes to 12 and then 14.4, not 14. A gate of -1 gives 0, which later gates
        // cannot raise, and -1.5 takes 10 down to -5. Unclamped, 3e38 times 11 would be infinity,
        // and infinity times 0 is NaN.
        float damage = start;
        foreach (var m in multipliers) damage = new DamagePickup { DamageMultiplier = m }.Apply(damage);

        Assert.Equal(expected, damage, 1e-4f);
    }

    [Theory]
    [InlineData(0.5f, 0.4f, -0.2f)]
    [InlineData(0.5f, 0.32f, -0.2f, -0.2f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0.75f, 0.5f)]
    // Never below a tenth of the upgrade's default (0.5 here), never above 999 seconds.
    [InlineData(0.5f, 0.05f, -0.95f)]
    [InlineData(0.5f, 0.05f, -5f)]
    [InlineData(0.5f, 0.05f, -0.99f, -0.99f)]
    [InlineData(0.5f, 999f, 2000f)]
    [InlineData(600f, 999f, 1f)]
    [InlineData(0.5f, 999f, 3e38f)]
    [InlineData(0.5f, 0.05f, -3e38f)]
    [InlineData(0.5f, 0.1f, 2000f, -0.9999f)]
    public void Fire_rate_gates_compound_on_the_current_delay_within_its_bounds(float start, float expected, params float[] multipliers)
    {
        // The floor is an argument of Apply and does not follow the current delay, so it stays
        // 0.05 even where the start is 600.
        const float minimum = 0.5f * 0.1f;
        float delay = start;
        // The bounds hold after each gate: 0.5 with -0.99 would be 0.005, becomes 0.05, and the
        // second -0.99 ends at 0.05 again. In the last case 0.5 times 2001 stops at 999, and a
        // ten-thousandth of that is about 0.0999, which the tolerance accepts as 0.1.
        foreach (var m in multipliers) delay = new FireRatePickup { FireRateMultiplier = m }.Apply(delay, minimum);

        Assert.Equal(expected, delay, 1e-4f);
    }

    // ---- collecting ----

    [Fact]
    public void A_pickup_is_fresh_until_used_and_a_copy_of_a_used_one_is_fresh_again()
    {
        var holder = new SceneObject("Bundle");
        var pickup = new AmmoPickup { PickupCount = 3 };
        holder.AddComponent(pickup);
        using var game = Live(holder);
        Assert.False(pickup.IsUsed);

        // The second call checks that using a pickup again does no harm.
        pickup.Use();
        pickup.Use();

        Assert.True(pickup.IsUsed);
        // The copy is made from the live, used holder. The count has to come across with it, while
        // the used mark must not.
        var copy = game.Scene.Spawn(holder, Vector3.Zero, Quaternion.Identity).GetComponent<AmmoPickup>()!;
        Assert.False(copy.IsUsed);
        Assert.Equal(3, copy.PickupCount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Money_shrinks_its_model_and_lights_its_sparkle_but_stays_where_it_is(bool withModel, bool withSparkle)
    {
        var holder = new SceneObject("Coin");
        SceneObject? model = null, sparkle = null;
        if (withModel)
        {
            model = new SceneObject("Model");
            model.Node.SetParent(holder.Node, keepWorldPose: false);
        }
        if (withSparkle)
        {
            sparkle = new SceneObject("Sparkle");
            sparkle.Node.SetParent(holder.Node, keepWorldPose: false);
            // With no steady rate and no looping, particles can come only from the single burst of
            // 8 at time 0, so a live particle shows that the effect really started.
            sparkle.AddComponent(new ParticleEffect { Looping = false, RateOverTime = 0f, Bursts = new[] { new ParticleBurst(0f, 8) } });
            // Switched off beforehand, so that finding it active later is the work of Pickup.
            sparkle.SetActive(false);
        }
        var money = new MoneyPickup { _pickupAmount = 7.5f, _model = model, _vfx = sparkle };
        holder.AddComponent(money);
        using var game = Live(holder);

        Assert.Equal(7.5f, money.Pickup());
        // Six steps land in the middle of the shrinking, where the scale must be strictly between
        // full size and zero; twelve more must finish it.
        game.Step(6);

        if (model is not null)
        {
            float x = model.Node.LocalScale.X;
            Assert.InRange(x, 0.01f, 0.99f);
            game.Step(12);
            Assert.Equal(Vector3.Zero, model.Node.LocalScale);
        }
        if (sparkle is not null)
        {
            Assert.True(sparkle.ActiveSelf);
            Assert.True(sparkle.GetComponent<ParticleEffect>()!.AliveCount > 0);
        }
        // Only the model shrinks. The holder must stay alive and active, whichever parts it had.
        Assert.True(holder.IsAlive && holder.ActiveSelf);
    }
}
