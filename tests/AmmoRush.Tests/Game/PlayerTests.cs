/*
 * Runs the shipped character into hand-made trigger volumes and checks what each does to the
 * stack, the damage, the delay between shots and the game state. Fixture builds the level, the
 * services and the state machine, spawns the character and leaves it blocked as in warm-up;
 * StartRun then moves to gameplay. Tests place volumes along +z with Volume, and Game.Step carries
 * the character into them. Distances and step counts belong together, so a volume moved further
 * away needs more steps.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game;
using AmmoRush.Game.Character;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Stack;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The character from its shipped template on a bare track, with a state machine and the services.</summary>
public class PlayerTests
{
    /// <summary>
    /// PressF is a single press: the first poll after it is set reports the key and clears the
    /// flag, so a test must set it again for another press.
    /// </summary>
    sealed class Keys : IInputSource
    {
        public bool PressF;
        public void Poll(InputState state, Screen screen)
        {
            if (PressF) state.SetKey(Key.F, true, true);
            PressF = false;
        }
    }

    sealed class Fixture : IDisposable
    {
        public Fixture(Action<AmmoRush.Game.Character.Player>? configure = null)
        {
            var log = new AmmoRush.Engine.Logging.Log();
            // The character and tower templates come from the game's own assets, so the runtime
            // needs a real library with the game's component types registered.
            Game = new TestRuntime(assets: new AssetLibrary(GameHarness.AssetsDir, AmmoRush.GameTypes.CreateRegistry(), log));
            Game.Runtime.InputSource = Input;
            var scene = Game.NewScene("Level1");
            var level = new SceneObject("Level");
            var progression = new LevelProgression { _currentData = new LevelProgressionData() };
            level.AddComponent(progression);
            var services = new SceneObject("Services");
            var currency = new CurrencySystem();
            var upgrades = new UpgradeSystem();
            services.AddComponent(currency);
            services.AddComponent(upgrades);
            services.AddComponent(new HapticSystem());
            // The progression and the two services are created first because the machine refers to
            // them. All three are handed over here, before Populate brings the machine to life.
            Machine = new GameManager
            {
                _levelProgression = progression,
                _plugins = { currency, upgrades },
                _stateConfigurablesList =
                {
                    new StateConfigurables { Type = GameState.Warmup, PanelActivationTime = -1 },
                    new StateConfigurables { Type = GameState.Gameplay },
                    new StateConfigurables { Type = GameState.Fail },
                    new StateConfigurables { Type = GameState.Win },
                },
            };
            level.AddComponent(Machine);
            scene.Populate(new[] { level, services });

            var template = Game.Runtime.Assets.LoadTemplate("Player");
            var playerObj = scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
            Player = playerObj.GetComponent<AmmoRush.Game.Character.Player>()!;
            // Runs once the character is spawned, but before the machine knows of it.
            configure?.Invoke(Player);
            // The machine came to life before the character existed, so the reference has to be
            // handed over by hand.
            Machine._playerBase = Player;
            Player.SetActionsBlocked(true); // as warm-up left it, had the character been there at the machine's creation
            Stack = Player.Stack!;
        }

        public TestRuntime Game { get; }
        public Keys Input { get; } = new();
        public GameManager Machine { get; }
        public AmmoRush.Game.Character.Player Player { get; }
        public StackCreator Stack { get; }
        public Scene Scene => Game.Scene;

        public void StartRun()
        {
            Machine.SetState(GameState.Gameplay, string.Empty);
            // One step in the new state, so that tests read values from a run that is under way.
            Game.Step();
        }

        /// <summary>A trigger volume of a layer, straight ahead of the character.</summary>
        public SceneObject Volume(string name, int layer, float z, float x = 0f)
        {
            var obj = Scene.CreateObject(name);
            // The layer tells the character what it has touched, so it must match the kind of
            // component a test adds. For an obstacle or a blocker the layer is enough and no
            // component follows.
            obj.Layer = layer;
            obj.Node.Position = new Vector3(x, 0, z);
            // The centre is raised by half the height, so the box reaches from the ground to 3
            // units up. It is half a unit deep, so its near face lies 0.25 before the given z.
            var box = new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3, 0.5f), Center = new Vector3(0, 1.5f, 0) };
            obj.AddComponent(box);
            return obj;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Warmup_shows_the_default_stack_on_the_chosen_model_and_the_run_starts_from_the_upgrades()
    {
        using var f = new Fixture();
        Assert.Equal("Rookie", f.Player.SelectedModel!.ID);
        Assert.Equal(6, f.Stack.CurrentCount);
        // Written after the services came to life and before the run starts, so the 25 below shows
        // that the stored level is read at the start. The run's count also replaces the 6 bullets
        // of warm-up; added to them it would be 31.
        f.Game.Store.SetInt("AmmoRush-upg-StartingAmmo", 3);
        f.StartRun();
        Assert.Equal(25, f.Stack.CurrentCount); // 10 + 5 × 3
        Assert.Equal(4f, f.Player._temporaryDamageBoost);
        Assert.Equal(0.25f, f.Player._temporaryFireRateBoost);
    }

    [Theory]
    [InlineData(15, new[] { 0.2f, 0.2f }, 14.4f)]   // gates compound
    [InlineData(15, new[] { -1f, 0.5f }, 0f)]       // a damage of 0 stays 0
    [InlineData(15, new[] { -0.5f }, 5f)]
    [InlineData(16, new[] { -0.2f }, 0.2f)]          // a fire-rate gate of -20 % shortens the delay
    [InlineData(16, new[] { -0.9f, -0.9f }, 0.025f)] // never below a tenth of the upgrade's default
    [InlineData(16, new[] { 5000f }, 999f)]          // never above 999 seconds
    public void Gates_work_on_the_current_values_within_their_bounds(int layer, float[] multipliers, float expected)
    {
        using var f = new Fixture();
        f.StartRun();
        // Only damage gets a round starting value. The fire-rate cases start from the run's own
        // delay of 0.25: -0.2 gives 0.2, two gates of -0.9 stop at 0.025, and 5000 would give
        // about 1250 but stops at 999.
        if (layer == 15) f.Player._temporaryDamageBoost = 10f;
        // Gates stand 2 units apart in list order, so the character meets them in that order. It
        // matters for -1 followed by 0.5, where the second gate must find 0.
        float z = 2f;
        foreach (var m in multipliers)
        {
            var gate = f.Volume($"Gate{z}", layer, z);
            if (layer == 15) gate.AddComponent(new DamagePickup { DamageMultiplier = m });
            else gate.AddComponent(new FireRatePickup { FireRateMultiplier = m });
            z += 2f;
        }
        f.Game.Step(60);
        float actual = layer == 15 ? f.Player._temporaryDamageBoost : f.Player._temporaryFireRateBoost;
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void A_bundle_adds_its_bullets_one_by_one_and_counts_once()
    {
        using var f = new Fixture();
        f.StartRun();
        int before = f.Stack.CurrentCount;
        var bundle = f.Volume("Bundle", 7, 1f);
        bundle.AddComponent(new AmmoPickup { PickupCount = 10 });
        f.Game.Step(6);
        int partway = f.Stack.CurrentCount - before;
        // Partway, some bullets must have arrived but not all of them, which rules out a bundle
        // that pays out at once.
        Assert.InRange(partway, 1, 5);
        f.Game.Step(60);
        // The exact total after many more steps shows that staying in or leaving the volume does
        // not collect the bundle twice.
        Assert.Equal(before + 10, f.Stack.CurrentCount);
        Assert.True(bundle.GetComponent<AmmoPickup>()!.IsUsed);
    }

    [Fact]
    public void An_obstacle_scatters_the_stack_and_fails_the_level()
    {
        using var f = new Fixture();
        f.StartRun();
        // The volume carries no component beyond its collider: layer 8 alone makes it an obstacle.
        f.Volume("Wall", 8, 1.5f);
        f.Game.Step(30);
        Assert.Equal(GameState.Fail, f.Machine.CurrentState);
        Assert.Equal(0, f.Stack.CurrentCount);
    }

    [Fact]
    public void The_finish_stops_the_runner_on_its_spot_and_shooting_waits_a_second()
    {
        using var f = new Fixture();
        f.StartRun();
        var finishObj = f.Volume("Finish", 12, 2f);
        var cam = f.Scene.CreateObject("FinishCam");
        cam.SetActive(false);
        finishObj.AddComponent(new Finish { _finishCamera = cam });
        f.Game.Step(30);
        Assert.True(f.Player.ActionsBlocked);
        // The expected spot is the finish object's own position. The trigger's near face is at
        // 1.75, so the character must be put on the spot and not just halted where it touched.
        Assert.Equal(new Vector3(0, 0, 2f), f.Player.Node.Position);
        Assert.True(cam.ActiveSelf);
        // Actions are already blocked here while shooting has not begun; the two flags change
        // about a second apart.
        Assert.False(f.Player._isOnFinish);
        f.Game.Step(60);
        Assert.True(f.Player._isOnFinish);
        // The run starts with a delay of 0.25, and a quarter of that is 0.0625.
        Assert.Equal(0.0625f, f.Player._temporaryFireRateBoost, 5); // at most a quarter of the default delay
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_finish_the_character_shoots_the_tower_ahead_unless_a_blocker_stands_in_the_line(bool blocked)
    {
        using var f = new Fixture();
        f.StartRun();
        var finishObj = f.Volume("Finish", 12, 1f);
        finishObj.AddComponent(new Finish());
        f.Scene.Spawn(f.Game.Runtime.Assets.LoadTemplate("Tower"), new Vector3(0f, 0f, 8f), Quaternion.Identity);
        // Stands between the finish at 1 and the tower at 8, in the line of fire.
        if (blocked) f.Volume("Blocker", 13, 4f);
        int before = f.Stack.CurrentCount;
        // With an empty stack no shot could be fired in either case, and the comparison below
        // would prove nothing.
        Assert.True(before > 0);

        f.Game.Step(60 * 4);

        Assert.True(f.Player._isOnFinish);
        // Shots are counted by the bullets they take from the stack.
        if (blocked) Assert.Equal(before, f.Stack.CurrentCount);
        else Assert.True(f.Stack.CurrentCount < before, "no shot was fired at the tower");
    }

    [Fact]
    public void The_f_key_scatters_the_stack_only_while_the_run_allows_actions()
    {
        using var f = new Fixture();
        f.Input.PressF = true;
        // The poll in these steps uses up the press, so it cannot carry over into the run and
        // scatter the stack there.
        f.Game.Step(2); // warm-up: blocked
        Assert.Equal(6, f.Stack.CurrentCount);
        f.StartRun();
        f.Input.PressF = true;
        f.Game.Step(2);
        Assert.Equal(0, f.Stack.CurrentCount);
    }

    [Fact]
    public void A_fight_that_cannot_progress_ends_in_a_fail()
    {
        using var f = new Fixture();
        f.StartRun();
        var finishObj = f.Volume("Finish", 12, 1f);
        finishObj.AddComponent(new Finish());
        // The run starts with bullets in the stack, so the fail comes from the lack of a target
        // and not of ammunition.
        f.Game.Step(60 * 6); // nothing to shoot at: no tower, no enemy
        Assert.Equal(GameState.Fail, f.Machine.CurrentState);
    }

    [Fact]
    public void A_boss_found_dead_by_the_stalled_fight_watch_is_a_win_not_a_lost_fight()
    {
        using var f = new Fixture();
        f.StartRun();
        // The boss stands out of the aim and dies without the character hearing of it.
        var boss = f.Scene.CreateObject("Boss");
        boss.Node.Position = new Vector3(20f, 0f, 5f);
        var enemy = (Enemy)boss.AddComponent(new Enemy { _maxHealth = 5 });
        // 10 damage against 5 health kills it before the finish is reached. The dead boss is the
        // only difference from the stalled fight above, so it alone turns the fail into a win.
        enemy.TakeDamage(10f);
        f.Volume("Finish", 12, 1f).AddComponent(new Finish());
        f.Game.Step(60 * 6);
        Assert.Equal(GameState.Win, f.Machine.CurrentState);
    }
}
