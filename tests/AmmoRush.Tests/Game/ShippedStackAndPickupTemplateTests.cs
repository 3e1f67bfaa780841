/*
 * Checks the shipped templates themselves: their layers, meshes, materials, written values and the
 * references between their parts. Each test opens its own runtime, makes a scene, spawns a
 * template, triggers it by calling its methods and steps until the effect shows. The values
 * expected here are authored in the assets, so editing an asset can break a test with no change in
 * code.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The stack item, bundle, coin and gate templates the game ships, read from the copy next to the tests.</summary>
public class ShippedStackAndPickupTemplateTests
{
    static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Builds a new runtime and library on each call; the caller disposes it.
    /// </summary>
    static TestRuntime Game() => new(assets: new AssetLibrary(Root, GameTypes.CreateRegistry(), new Log()));

    /// <summary>
    /// Spawns into the current scene, so NewScene must have been called first.
    /// </summary>
    static SceneObject Spawn(TestRuntime game, string template, Vector3 at = default) =>
        game.Scene.Spawn(game.Runtime.Assets.LoadTemplate(template), at, Quaternion.Identity);

    [Fact]
    public void The_stacked_bullet_is_a_gold_cylinder_and_cone_that_scatters_and_comes_to_rest_on_the_ground()
    {
        using var game = Game();
        var scene = game.NewScene();
        var ground = scene.CreateObject("Ground");
        ground.Layer = 3;
        // The box is 1 unit high, so with its centre at -0.5 the top of the ground lies at y 0,
        // which the resting heights below rely on.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });

        var character = new SceneObject("Character");
        var start = new SceneObject("Start");
        start.Node.SetParent(character.Node, keepWorldPose: false);
        start.Node.LocalPosition = new Vector3(0f, 1.2f, -0.4f);
        var stack = new StackCreator
        {
            StackStartLocation = start.Node,
            Content = character.Node,
            _stackableTemplate = game.Runtime.Assets.LoadTemplate("StackBullet"),
            _maxHorizontalCount = 3,
            _horizontalOffset = new Vector3(0.2f, 0f, 0f),
            _verticalOffset = new Vector3(0f, 0.5f, 0f),
            _maxVerticalCount = 30,
        };
        character.AddComponent(stack);
        scene.Populate(new[] { character });

        stack.AddStack(6);
        var item = stack._createdStackables[0];
        Assert.Equal(11, item.Layer);
        var meshes = new List<MeshRenderer>();
        item.GetComponentsInChildren(meshes);
        // The order counts: the cylinder has to come before the cone among the item's children.
        Assert.Equal(new[] { PrimitiveMesh.Cylinder, PrimitiveMesh.Cone }, meshes.Select(m => m.Mesh));
        Assert.Same(item.Node.GetChild(0), item.GetComponent<StackableBullet>()!._model);
        // Carried, it takes no part in physics; scattered, it lands and bounces.
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled);

        // Copied before the drop, because the stack lets go of its items and its own list cannot
        // be relied on afterwards.
        var items = stack._createdStackables.ToArray();
        stack.DropStack();
        game.Step(240);

        foreach (var dropped in items)
        {
            var p = dropped.Node.Position;
            // The range leaves room for a bullet lying flat, standing or resting on another, but
            // catches one that sank through the ground or is still in the air.
            Assert.InRange(p.Y, -0.1f, 1f);
            Assert.True(dropped.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, $"{dropped.Name} still moves");
        }
    }

    [Theory]
    [InlineData("AmmoBundle", "+ 10", 7)]
    [InlineData("DamageGate", "+25% Damage", 15)]
    [InlineData("FireRateGate", "+20% RPM", 16)]
    public void Bundles_and_gates_are_bonus_looking_triggers_on_their_own_layer_with_their_value_written(string template, string caption, int layer)
    {
        using var game = Game();
        game.NewScene();

        var pickup = Spawn(game, template);

        // The character tells the kinds apart by layer alone: each kind needs the layer its mask holds.
        Assert.Equal(layer, pickup.Layer);
        Assert.True(pickup.GetComponent<Collider>()!.IsTrigger);
        Assert.False(pickup.GetComponent<Pickup>()!.IsUsed);
        var gate = pickup.GetComponentInChildren<Gate>()!;
        // The test sets no value, so the caption proves what the template holds: 10 bullets, 0.25
        // damage, and -0.2 on the delay, which reads as +20% RPM.
        Assert.Equal(caption, gate._title!.Text);
        // Loading the material again must give the very instance the gate uses, so the gate has to
        // refer to this asset and not to a look-alike.
        Assert.Same(game.Runtime.Assets.LoadAsset<Material>("materials/GateBonus"), gate._gateVisual!.Material);
        Assert.True(gate._gateVisual.Material!.Transparent);
        // Only the bundle has this component; for the two gates the check is skipped.
        if (pickup.GetComponent<AmmoPickup>() is { } bundle) Assert.NotNull(bundle.AmmoSpawnPoint);
    }

    [Fact]
    public void The_coin_pays_its_amount_shrinks_and_sparkles()
    {
        using var game = Game();
        game.NewScene();
        var coin = Spawn(game, "Coin");
        var money = coin.GetComponent<MoneyPickup>()!;
        Assert.Equal(14, coin.Layer);
        // Checked before the pickup so that the particles below can only come from collecting the
        // coin.
        Assert.False(money._vfx!.ActiveSelf);

        Assert.Equal(10f, money.Pickup());
        // Twenty steps must be long enough for the model to shrink to nothing, yet short enough
        // for some particles to be alive still.
        game.Step(20);

        Assert.Equal(Vector3.Zero, money._model!.Node.LocalScale);
        Assert.True(money._vfx.GetComponent<ParticleEffect>()!.AliveCount > 0);
    }

    /// <summary>
    /// Each setter casts to the kind of pickup its template must hold, so a template with another
    /// kind fails at the cast. The popup writes bullets without a space and with a single sign,
    /// "+12" or "-5", unlike the gate caption, which puts a space after the plus.
    /// </summary>
    public static TheoryData<string, Action<Pickup>, string> Popups => new()
    {
        { "level/Ammo", p => ((AmmoPickup)p).PickupCount = 12, "+12" },
        { "level/Ammo", p => ((AmmoPickup)p).PickupCount = -5, "-5" },
        { "level/Coin", p => ((MoneyPickup)p)._pickupAmount = 25, "+25" },
        { "level/DamageGate", p => ((DamagePickup)p).DamageMultiplier = 0.5f, "+50% Damage" },
        { "level/DamageGate", p => ((DamagePickup)p).DamageMultiplier = -0.3f, "-30% Damage" },
        // A shorter delay between shots is more rounds per minute.
        { "level/FireRateGate", p => ((FireRatePickup)p).FireRateMultiplier = -0.2f, "+20% RPM" },
        { "level/FireRateGate", p => ((FireRatePickup)p).FireRateMultiplier = 0.25f, "-25% RPM" },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_level_pickup_shows_its_own_value_on_its_popup_when_the_character_passes(string template, Action<Pickup> set, string expected)
    {
        using var game = Game();
        game.NewScene();
        // The value is set after the spawn, so the popup must read it when triggered; a text made
        // at creation would show the template's own value.
        var copy = Spawn(game, template, new Vector3(0f, 0f, 10f));
        set(copy.GetComponentInChildren<Pickup>()!);
        // The popup is found by position, so it has to remain the second child of the template's
        // root.
        var popup = copy.Node.GetChild(1).Object;
        var label = popup.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("", label.Text);

        // Raises the relay's event directly in place of the character passing, so no character or
        // physics step is needed.
        popup.GetComponent<AmmoRush.Framework.Components.TriggerEventRelay>()!.OnTriggered.Invoke();

        Assert.Equal(expected, label.Text);
    }

    public enum Fall { ShotDown, Removed, StillStanding }

    [Theory]
    [InlineData(Fall.ShotDown)]
    [InlineData(Fall.Removed)]
    [InlineData(Fall.StillStanding)]
    public void A_barricade_blocks_its_lane_until_its_tower_falls_or_goes(Fall fall)
    {
        using var game = Game();
        game.NewScene();
        var copy = Spawn(game, "level/Barricade", new Vector3(2f, 0f, 30f));
        var barricade = copy.GetComponent<AmmoRush.Game.Targets.Barricade>()!;
        var tower = copy.GetComponentInChildren<AmmoRush.Game.Targets.Tower>()!;
        var blocker = barricade._blocker!;
        // Layer 8 is what the character treats as an obstacle, so running into the closed
        // barricade fails the level.
        Assert.Equal(8, blocker.Object.Layer);
        // These steps show that the barricade does not open by itself while its tower stands.
        game.Step(2);
        Assert.True(blocker.Enabled);

        switch (fall)
        {
            case Fall.ShotDown: tower.TakeDamage(tower.CurrentHealth); break;
            // The tower goes without taking damage, so the barricade must notice a missing tower
            // as well as a beaten one.
            case Fall.Removed: game.Scene.Destroy(tower.Object); break;
            // Leaves the tower 1 health, just short of falling.
            case Fall.StillStanding: tower.TakeDamage(tower.CurrentHealth - 1f); break;
        }
        game.Step(2);

        Assert.Equal(fall != Fall.StillStanding, barricade.IsOpen);
        Assert.Equal(fall == Fall.StillStanding, blocker.Enabled);
    }
}
