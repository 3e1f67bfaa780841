/*
 * Spawns the shipped Enemy template into an otherwise empty scene and watches how its HitReaction
 * answers to damage. The constructor sets up the boss and steps once, and xUnit builds a new
 * instance of the class per test, so each test starts with an unhurt boss at its place. A test
 * calls TakeDamage, steps so that the reaction can notice the loss, and then steps on until flash,
 * push or bar trail has settled.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The shipped boss's reaction to hits: flash, knock-back and the health bar over its head.</summary>
public class HitReactionTests : IDisposable
{
    readonly AssetLibrary _library = new(Path.Combine(AppContext.BaseDirectory, "assets"), GameTypes.CreateRegistry(), new Log());
    readonly TestRuntime _game;
    readonly SceneObject _root;
    readonly Enemy _enemy;
    readonly HitReaction _reaction;

    public HitReactionTests()
    {
        _game = new TestRuntime(assets: _library);
        _game.NewScene();
        // Turned by 180 degrees the boss looks down -z, which is why the knock-back test reads a
        // push as a growing z.
        _root = _game.Scene.Spawn(_library.LoadTemplate("Enemy"), new Vector3(0f, 0f, 34f), Rotations.FromEuler(0f, 180f, 0f));
        _enemy = _root.GetComponent<Enemy>()!;
        _reaction = _root.GetComponent<HitReaction>()!;
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Walks from the root to Body and on to Torso by name. A template without one of these parts
    /// makes First throw, so the test fails at once.
    /// </summary>
    MeshRenderer Torso => _root.Node.Children.First(c => c.Object.Name == "Body").Object.Node.Children.First(c => c.Object.Name == "Torso").Object.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The torso must have a material of its own, because a flash written to the shared suit would
    /// show on whatever else wears it. Thirty frames later the glow has to equal the shared one
    /// exactly.
    /// </summary>
    [Fact]
    public void A_hit_flashes_the_boss_alone_and_the_flash_fades_back_to_its_own_glow()
    {
        var shared = _library.LoadAsset<Material>("materials/EnemySuit");
        var torso = Torso.Material!;
        Assert.NotSame(shared, torso);

        _enemy.TakeDamage(1f);
        _game.Step();

        Assert.Equal(1, _reaction.HitsSeen);
        Assert.True(torso.Emission.R > shared.Emission.R + 0.3f, $"flash {torso.Emission}");
        Assert.Equal(shared.Emission, _library.LoadAsset<Material>("materials/EnemySuit").Emission);
        _game.Step(30);
        Assert.Equal(shared.Emission, torso.Emission);
        Assert.Equal(0f, _reaction.Flash);
    }

    [Fact]
    public void A_hit_pushes_the_boss_back_away_from_the_player_and_it_returns_to_where_it_stood()
    {
        var start = _root.Node.Position;
        _enemy.TakeDamage(1f);
        float farthest = 0f;
        // Twelve frames cover the push outwards, and the largest offset is kept because the boss
        // may already be on its way back by the last of them. The sideways position must hold
        // throughout.
        for (int i = 0; i < 12; i++)
        {
            _game.Step();
            // The boss faces the player down -z, so back is +z.
            farthest = MathF.Max(farthest, _root.Node.Position.Z - start.Z);
            Assert.Equal(start.X, _root.Node.Position.X, 4);
        }
        Assert.True(farthest > 0.1f, $"pushed back {farthest}");
        _game.Step(20);
        Assert.True(Vector3.Distance(start, _root.Node.Position) < 1e-4f, $"back at {_root.Node.Position}");
    }

    /// <summary>
    /// The bar drops at once and its trail follows later. From 20 points a hit of 5 leaves 15 / 20
    /// = 0.75 and a hit of 19 leaves 0.05, while 0.4 takes no whole point and leaves the bar full
    /// though the hit is still counted.
    /// </summary>
    [Theory]
    // health 20: each hit's whole points come off the bar; a hit of less than a point still flashes
    [InlineData(new[] { 5f }, 0.75f, 1)]
    [InlineData(new[] { 5f, 5f }, 0.5f, 2)]
    [InlineData(new[] { 0.4f }, 1f, 1)]
    [InlineData(new[] { 19f }, 0.05f, 1)]
    public void The_bar_shows_the_share_of_health_left_and_its_trail_catches_up_later(float[] hits, float share, int seen)
    {
        foreach (var hit in hits)
        {
            // One step for each hit, so that two hits of 5 are seen as two and not as a single
            // loss of 10.
            _enemy.TakeDamage(hit);
            _game.Step();
        }

        Assert.Equal(seen, _reaction.HitsSeen);
        Assert.Equal(share, _reaction.ShownHealth, 3);
        Assert.True(_reaction.TrailShare >= share);
        // Left out for a full bar, where trail and share are both 1 and there is nothing to catch
        // up with.
        if (share < 1f) Assert.True(_reaction.TrailShare > share, "the trail waits before it follows");
        _game.Step(120);
        Assert.Equal(share, _reaction.TrailShare, 3);
        Assert.True(_reaction._healthBar!.ActiveInHierarchy);
    }

    /// <summary>
    /// 25 points against a health of 20 kill in one blow. The position is compared exactly after
    /// only 5 frames, when a push would still be under way, so a dying boss must not be knocked
    /// back at all; the hit itself still counts.
    /// </summary>
    [Fact]
    public void The_killing_hit_hides_the_bar_and_leaves_the_boss_where_it_stands()
    {
        var start = _root.Node.Position;
        _enemy.TakeDamage(25f);
        _game.Step(5);

        Assert.False(_reaction._healthBar!.ActiveSelf);
        Assert.Equal(start, _root.Node.Position);
        Assert.Equal(1, _reaction.HitsSeen);
    }
}
