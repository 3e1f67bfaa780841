/*
 * Checks the upgrade and sound assets that ship with the game by loading them through the asset
 * library from the assets folder in the test output. The two data tables drive one theory each,
 * and both theories also run the asset's own validation through RuleBreaks. Sounds are then played
 * through an AudioSystem inside a ServiceGame, which covers the way from asset to audio output.
 * The last test runs the library's own check over the folder and looks only at sounds and
 * upgrades.
 */
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Framework.Services;

namespace AmmoRush.Tests.Services;

/// <summary>The upgrade and sound assets the game ships, read from the copy next to the tests.</summary>
public class ShippedServiceAssetTests
{
    static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Each call builds a new library with its own log, so tests do not share either one.
    /// </summary>
    static AssetLibrary Library() => new(Root, GameTypes.CreateRegistry(), new Log());

    static IReadOnlyList<(string Field, string Message)> RuleBreaks(IValidatable asset)
    {
        var report = new ValidationReport();
        asset.Validate(report);
        return report.Errors;
    }

    public static TheoryData<string, string> Upgrades => new()
    {
        { "data/upgrades/StartingAmmo", "StartingAmmo" },
        { "data/upgrades/Damage", "Damage" },
        { "data/upgrades/FireRate", "FireRate" },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Each_upgrade_loads_under_its_own_id_and_keeps_its_rules(string path, string id)
    {
        var upgrade = Library().LoadAsset<Upgrade>(path);
        Assert.Equal(id, upgrade.UpgradeID);
        Assert.NotEmpty(upgrade.UpgradeName);
        Assert.True(upgrade.MaxLevel > upgrade.MinLevel);
        Assert.Empty(RuleBreaks(upgrade));
    }

    [Fact]
    public void The_fire_rate_upgrade_shortens_the_delay_but_never_below_a_tenth_of_its_default()
    {
        var fireRate = Library().LoadAsset<Upgrade>("data/upgrades/FireRate");
        Assert.True(fireRate.BonusIncrement < 0f);
        // The increment is negative, so the top level has the shortest delay. A default of 0.25
        // with an increment of -0.02 and ten levels would end at 0.05, above its floor of 0.025.
        float fastest = fireRate.DefaultBonus + fireRate.BonusIncrement * fireRate.MaxLevel;
        Assert.True(fastest > fireRate.DefaultBonus * 0.1f, $"the top level's delay {fastest} is below the floor the player clamps to");
    }

    public static TheoryData<string, Type> Sounds => new()
    {
        { "sounds/ShootingSound", typeof(AudioCollection) },
        { "sounds/PickupSound", typeof(AudioTrackPitchable) },
        { "sounds/MoneyPickupSound", typeof(AudioTrack) },
        { "sounds/GateSound", typeof(AudioTrack) },
        { "sounds/BlockBreakSound", typeof(AudioTrack) },
        { "sounds/KnockoutSound", typeof(AudioTrack) },
        { "sounds/WinSound", typeof(AudioTrack) },
        { "sounds/LoseSound", typeof(AudioTrack) },
        { "sounds/OutOfAmmoSound", typeof(AudioTrack) },
        { "sounds/ButtonClickSound", typeof(AudioTrack) },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_loads_with_its_clips_and_plays_through_the_service(string path, Type kind)
    {
        using var game = new ServiceGame(assetsRoot: Root);
        var sound = game.Runtime.Assets.LoadAsset<AudioFileBase>(path);
        // IsType accepts the exact type only, so a plain track cannot stand in for a pitchable
        // one, nor a derived type for its base.
        Assert.IsType(kind, sound);
        Assert.Empty(RuleBreaks((IValidatable)sound));

        var plain = game.Add(new AudioSource());
        var pitched = game.Add(new AudioSource());
        // Play takes no service argument, so the AudioSystem has to be in the scene and
        // initialised before the call.
        game.AddService(new AudioSystem { _oneShotAudioSource = plain, _oneShotPitchAudioSource = pitched });
        game.Wait(1f); // past every replay delay
        sound.Play();
        // One call to Play must give exactly one clip, also for a collection that holds several.
        var (clip, volume, _) = Assert.Single(game.Audio.Played);
        Assert.StartsWith("sounds/clips/", clip.AssetPath);
        Assert.True(volume > 0f);
    }

    [Fact]
    public void The_shot_collection_holds_several_distinct_shot_clips()
    {
        var shots = Library().LoadAsset<AudioCollection>("sounds/ShootingSound");
        Assert.True(shots.AudioClips.Count >= 2);
        Assert.All(shots.AudioClips, c => Assert.Equal("shot", c.Voice));
        Assert.Equal(shots.AudioClips.Count, shots.AudioClips.Distinct().Count());
    }

    [Fact]
    public void The_folder_check_finds_nothing_wrong_in_the_service_assets()
    {
        // Findings in other asset folders are dropped here and do not fail this test.
        var lines = Library().ValidateAll().Where(l => l.StartsWith("sounds/", StringComparison.Ordinal) || l.StartsWith("data/upgrades/", StringComparison.Ordinal));
        Assert.Empty(lines);
    }
}
