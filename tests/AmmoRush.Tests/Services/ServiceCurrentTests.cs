/*
 * Covers the static Current through which each service class exposes its active instance. The
 * value is set by Initialize, not by creation, follows the latest initialised instance, is cleared
 * with the scene, and is separate for each thread's running game. The shared theories take an
 * index into Makers and read the matching property through CurrentOf, so one test body serves the
 * four services. The last test replaces the direct calls with a GameManager that initialises its
 * plugins itself.
 */
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game;

namespace AmmoRush.Tests.Services;

/// <summary>How each service publishes itself in its class's <c>Current</c>.</summary>
public class ServiceCurrentTests
{
    /// <summary>
    /// Factories rather than instances, because a test needs fresh services and sometimes two of
    /// the same kind.
    /// </summary>
    static readonly Func<PluginSystem>[] Makers =
    {
        () => new CurrencySystem(), () => new UpgradeSystem(), () => new AudioSystem(), () => new HapticSystem(),
    };

    /// <summary>
    /// Current belongs to each class, so the argument only selects which one to read; it need not
    /// be the current instance, or even alive. A service type missing here throws instead of
    /// passing unnoticed.
    /// </summary>
    static PluginSystem? CurrentOf(PluginSystem service) => service switch
    {
        CurrencySystem => CurrencySystem.Current,
        UpgradeSystem => UpgradeSystem.Current,
        AudioSystem => AudioSystem.Current,
        HapticSystem => HapticSystem.Current,
        _ => throw new ArgumentException(service.GetType().Name),
    };

    /// <summary>
    /// Indexes into Makers. A service added there needs its index here and a case in CurrentOf.
    /// </summary>
    public static TheoryData<int> Services => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Services))]
    public void Current_is_set_by_initialisation_only_and_names_the_latest_instance(int which)
    {
        using var game = new ServiceGame();
        // Add only places the component in the scene, whereas AddService also initialises it. The
        // difference is what this test is about, so the first instance is initialised by hand
        // further down.
        var first = game.Add(Makers[which](), "First");
        Assert.Null(CurrentOf(first)); // created, but no state machine has initialised it
        game.Step();
        Assert.Null(CurrentOf(first));

        first.Initialize("Game");
        Assert.Same(first, CurrentOf(first));
        Assert.Equal("Game", first._gamePrefix);

        var second = game.AddService(Makers[which]());
        Assert.Same(second, CurrentOf(first));
        // Destroying an instance that is no longer current leaves the current one in place.
        game.Scene.Destroy(first.Object);
        game.Step();
        Assert.Same(second, CurrentOf(first));

        game.NewScene();
        Assert.Null(CurrentOf(first));
    }

    /// <summary>
    /// The save name is built from the prefix at each use. A receives 5, B starts at 0 and receives
    /// 2, and setting the field back to A finds the 5 again without another Initialize.
    /// </summary>
    [Fact]
    public void The_balance_is_kept_under_the_prefix_given_last()
    {
        using var game = new ServiceGame();
        var currency = game.AddService(new CurrencySystem());
        currency.Initialize("A");
        currency.AddAmount(5f);
        currency.Initialize("B");
        Assert.Equal(("B-crncy", 0f), (currency.GetSaveName(), currency.GetCurrentAmount()));
        currency.AddAmount(2f);
        currency._gamePrefix = "A";
        Assert.Equal(("A-crncy", 5f), (currency.GetSaveName(), currency.GetCurrentAmount()));
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void A_game_on_another_thread_never_sees_this_threads_service(int which)
    {
        using var game = new ServiceGame();
        var here = game.AddService(Makers[which]());

        Exception? outsideAnyGame = null;
        // Starts out non-null on purpose: the later null check passes only if the thread ran and
        // really read an empty Current. In the same way publishedThere starts as null and must be
        // filled.
        PluginSystem? seenThere = here;
        PluginSystem? publishedThere = null;
        var thread = new Thread(() =>
        {
            // With no game running on a thread there is no service to read, and it says so.
            outsideAnyGame = Record.Exception(() => CurrentOf(here));
            using var other = new ServiceGame();
            seenThere = CurrentOf(here);
            publishedThere = other.AddService(Makers[which]());
        });
        thread.Start();
        // Waits until the other thread is finished, so that its results are complete before they
        // are read.
        thread.Join();

        var error = Assert.IsType<InvalidOperationException>(outsideAnyGame);
        Assert.Contains("Current needs a running game", error.Message);
        Assert.Null(seenThere);
        Assert.NotNull(publishedThere);
        // The other thread has by now published its own service and disposed of its game; neither
        // may disturb this thread's value.
        Assert.Same(here, CurrentOf(here));
    }

    [Fact]
    public void A_levels_state_machine_initialises_its_services_with_the_game_name_and_the_buttons_are_drawn_before_the_first_frame()
    {
        using var game = new ServiceGame();
        // Stored before any service is initialised, so the texts "$75" and "Level 2" can only come
        // from reading the store under the prefix AmmoRush.
        game.Store.SetFloat("AmmoRush-crncy", 75f);
        game.Store.SetInt("AmmoRush-upg-Damage", 2);

        var money = game.Add(new TextLabel(), "Money");
        // Services are added without being initialised; the manager below does that, with GameName
        // from the progression data as their prefix.
        var currency = game.Add(new CurrencySystem { _prefix = "$", _currencyTitles = { money } });
        var upgrades = new UpgradeSystem { _availableUpgrades = { new Upgrade { UpgradeID = "Damage", MaxLevel = 5, DefaultPrice = 10f, PriceIncrement = 5f } } };
        var level = game.Add(new TextLabel(), "Level");
        var obj = game.Scene.CreateObject("Button");
        obj.AddComponent<Button>();
        var button = new UpgradeButton { _levelTitle = level };
        obj.AddComponent(button);
        upgrades._upgradeButtons.Add(button);
        game.Add(upgrades);
        var audio = game.Add(new AudioSystem());
        var haptics = game.Add(new HapticSystem());
        var progression = game.Add(new LevelProgression { _currentData = new LevelProgressionData { GameName = "AmmoRush" } });

        Assert.Null(CurrencySystem.Current); // created, not yet initialised
        // Added last, since its plugin list refers to services that must already be in the scene.
        // Adding it is enough to initialise them: the currency label is checked before any step is
        // taken.
        game.Add(new GameManager
        {
            _levelProgression = progression,
            _plugins = { currency, upgrades, audio, haptics },
            _stateConfigurablesList = { new StateConfigurables { Type = GameState.Warmup, PanelActivationTime = -1f } },
        });

        Assert.Equal((currency, upgrades, audio, haptics), (CurrencySystem.Current, UpgradeSystem.Current, AudioSystem.Current, HapticSystem.Current));
        Assert.All(new PluginSystem[] { currency, upgrades, audio, haptics }, s => Assert.Equal("AmmoRush", s._gamePrefix));
        Assert.Equal("$75", money.Text);
        game.Step();
        Assert.Equal("Level 2", level.Text);
    }
}
