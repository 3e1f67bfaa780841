/*
 * Spawns the shipped tower and boss templates into a fresh scene and checks both what was authored
 * in them and how they behave when hit or told to shoot. The expected numbers, such as labels,
 * layers and colours, come from the asset files, so editing a template can break a test without
 * any code change. The constructor prepares the library and the runtime, Spawn puts a template
 * into the scene, and the tests then deal damage or step frames and read the components back.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The tower and boss templates the game ships, spawned from the copy next to the tests.</summary>
public class TowerAndEnemyTemplateTests : IDisposable
{
    /// <summary>
    /// Reads the assets folder beside the test binaries, so the templates must be copied there by
    /// the build.
    /// </summary>
    readonly AssetLibrary _library = new(Path.Combine(AppContext.BaseDirectory, "assets"), GameTypes.CreateRegistry(), new Log());
    readonly TestRuntime _game;

    public TowerAndEnemyTemplateTests()
    {
        // The runtime shares the library with the tests. The Assert.Same checks on materials rely
        // on that library handing out one instance per asset.
        _game = new TestRuntime(assets: _library);
        _game.NewScene();
    }

    public void Dispose() => _game.Dispose();

    SceneObject Spawn(string template, Vector3 position) =>
        _game.Scene.Spawn(_library.LoadTemplate(template), position, Quaternion.Identity);

    [Fact]
    public void The_uniform_tower_is_a_column_of_five_numbered_blocks_on_the_tower_layer_that_bursts_into_coloured_debris()
    {
        var root = Spawn("Tower", new Vector3(0f, 0f, 30f));
        var tower = root.GetComponent<Tower>()!;
        var collider = root.GetComponent<Collider>()!;

        Assert.Equal(9, root.Layer);
        Assert.Same(collider, tower._collider);
        Assert.NotNull(tower.BulletSpawnPoint);
        Assert.Equal(5, tower.Parts.Count);
        Assert.All(tower.Parts, p => Assert.Equal("3", p._healthTitle!.Text));
        var green = _library.LoadAsset<Material>("materials/BlockGreen"); // a share of 3 picks the fourth colour
        // A block may carry several looks, but exactly one is active; all of them get the
        // material, including the hidden ones.
        Assert.All(tower.Parts, p => Assert.Single(p._meshRenderers, r => r.Object.ActiveSelf));
        Assert.All(tower.Parts, p => Assert.All(p._meshRenderers, r => Assert.Same(green, r.Material)));
        Assert.Equal(new Vector3(0f, 0.5f, 30f), tower.Parts[0].Node.Position);
        // Five blocks have four gaps between them. The resting place is read because the blocks
        // slide there over several frames and may not have arrived yet.
        Assert.Equal(new Vector3(0f, 0.5f + 4 * tower.TowerPartDistance, 30f), tower.Parts[4].RestingPosition);

        int falls = 0;
        tower.OnTowerDestroyEvent = _ => falls++;
        // Five blocks of 3 make 15 health, so the last of these hits brings the tower down.
        for (int i = 0; i < 15; i++) tower.TakeDamage(1f);

        Assert.Equal(1, falls);
        Assert.False(collider.Enabled);
        var debris = new List<ParticleRenderer>();
        _game.Scene.FindAll(debris);
        Assert.Equal(5, debris.Count);
        Assert.All(debris, d => Assert.Same(green, d.Material));
        // Particles are counted after a frame has run, to give the effects time to emit.
        _game.Step();
        Assert.All(debris, d => Assert.True(d.GetComponent<ParticleEffect>()!.AliveCount > 0));
    }

    [Fact]
    public void The_gradient_tower_numbers_its_blocks_up_the_column_in_rising_colours()
    {
        var tower = Spawn("TowerGradient", new Vector3(0f, 0f, 30f)).GetComponent<Tower>()!;

        Assert.Equal(new[] { "2", "4", "6", "8", "10" }, tower.Parts.Select(p => p._healthTitle!.Text));
        // The health is the sum of the labels: 2 + 4 + 6 + 8 + 10 = 30.
        Assert.Equal(30f, tower.TowerHealth);
        Assert.Equal(
            new[] { "materials/BlockRed", "materials/BlockOrange", "materials/BlockYellow", "materials/BlockGreen", "materials/BlockBlue" },
            tower.Parts.Select(p => p._meshRenderers[0].Material!.AssetPath));
    }

    [Fact]
    public void The_boss_has_the_humanoid_limbs_a_collider_on_the_enemy_layer_a_health_label_and_its_effects()
    {
        var root = Spawn("Enemy", new Vector3(0f, 0f, 34f));
        var enemy = root.GetComponent<Enemy>()!;
        var animator = root.GetComponent<Animator>()!;

        Assert.Equal(10, root.Layer);
        Assert.NotNull(root.GetComponent<Collider>());
        foreach (var path in new[] { "Body", "Body/Head", "Body/ArmL", "Body/ArmR", "Body/LegL", "Body/LegR", "Body/ArmR/Gun" })
            Assert.NotNull(Find(root, path));
        Assert.Equal("20", enemy._healthTitle!.Text);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(2f, root.Node.LocalScale.X);
        // The effects must sit below the gun in the tree so that they move with the arm.
        Assert.All(enemy._shootParticles.Concat(enemy._powerupParticles), fx => Assert.True(fx.Node.IsChildOf(Find(root, "Body/ArmR/Gun")!)));

        int deaths = 0;
        enemy.OnDeathEvent = () => deaths++;
        // The label shows 20, so twenty hits of 1 use up the health exactly. The state, scale,
        // collider and label are then checked before any frame runs, so they must change within
        // the last hit.
        for (int i = 0; i < 20; i++) enemy.TakeDamage(1f);
        Assert.Equal("Death", animator.CurrentState);
        Assert.Equal(1f, root.Node.LocalScale.X, 4);
        Assert.False(root.GetComponent<Collider>()!.Enabled);
        Assert.False(enemy._healthTitle.Object.ActiveSelf);
        // The death report is read only after 50 frames, so it may come late, but it must come
        // exactly once.
        _game.Step(50);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void The_boss_cheers_charges_and_fires_its_shot_at_the_character()
    {
        var root = Spawn("Enemy", new Vector3(0f, 0f, 34f));
        var enemy = root.GetComponent<Enemy>()!;
        int calls = 0;

        enemy.ShootAt(new Vector3(0f, 1f, 20f), () => calls++);

        Assert.Equal("Win", root.GetComponent<Animator>()!.CurrentState);
        // Both effects must still have live particles at frame 100, and the callback must have run
        // once by frame 125. Retiming the cheer or the charge can move either outside its window.
        _game.Step(100);
        Assert.True(enemy._powerupParticles[0].AliveCount > 0);
        Assert.True(enemy._shootParticles[0].AliveCount > 0);
        _game.Step(25);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Follows direct children by name, one path part at a time. Once a name is not found the node
    /// stays null for the remaining parts, so a broken path gives null and does not throw.
    /// </summary>
    static Node? Find(SceneObject root, string path)
    {
        Node? node = root.Node;
        foreach (var name in path.Split('/'))
            node = node?.Children.FirstOrDefault(c => c.Object.Name == name);
        return node;
    }
}
