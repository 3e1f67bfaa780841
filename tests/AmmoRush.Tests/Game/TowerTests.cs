/*
 * Checks how a tower shares its health among its blocks, bursts them from the bottom up, falls,
 * and validates its authoring. Most behaviour is driven through TowerFixture, which applies the
 * author callback before the tower comes to life, because health, numbers, looks and materials are
 * worked out at that point. Hit scripts then call TakeDamage, and the results are read from the
 * labels, the standing blocks, the health and the count of break sounds. Sliding and removal need
 * the game to be stepped, whereas labels and health change within the hit itself. The validation
 * tests build bare towers without a scene.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class TowerTests
{
    /// <summary>
    /// The blocks share this health evenly, so 30 over 3 blocks gives 10 each.
    /// </summary>
    static Action<Tower> Uniform(float health) => t => t.TowerHealth = health;

    /// <summary>
    /// TowerHealth is left alone, because a gradient tower's health is the sum of its block
    /// numbers: 2, 3 and 4 make 9.
    /// </summary>
    static Action<Tower> Gradient(int start, int increment) => t =>
    {
        t._isGradient = true;
        t._startingNumber = start;
        t._increment = increment;
    };

    /// <summary>
    /// A value is rounded first, with halves going to the even number. A result of 2 or more is
    /// dealt as that many hits of 1; otherwise the value itself is taken once. In "9 0.5 1" the
    /// bottom block has used 10.5 of its 10, so it bursts and the extra 0.5 shows on the next label
    /// as 9.5. In the 100 over 3 case, 67 left is more than the 66.67 held by the upper two blocks,
    /// so the bottom one stands until hit 34 leaves 66.
    /// </summary>
    [Theory]
    // Uniform, 30 over 3 blocks: shares of 10.
    [InlineData(false, 30f, 0, 0, "", "10,10,10", 30f)]
    [InlineData(false, 30f, 0, 0, "1", "9,10,10", 29f)]
    [InlineData(false, 30f, 0, 0, "10x1", "10,10", 20f)]
    [InlineData(false, 30f, 0, 0, "3 3 3 1", "10,10", 20f)]
    [InlineData(false, 30f, 0, 0, "25x1", "5", 5f)]
    [InlineData(false, 30f, 0, 0, "30x1", "", 0f)]
    [InlineData(false, 30f, 0, 0, "2.5", "8,10,10", 28f)]     // rounds to 2: two hits of 1
    [InlineData(false, 30f, 0, 0, "3.5", "6,10,10", 26f)]     // rounds to 4
    [InlineData(false, 30f, 0, 0, "1.4", "8.6,10,10", 28.6f)] // rounds to 1: the value itself is taken
    [InlineData(false, 30f, 0, 0, "0.5", "9.5,10,10", 29.5f)] // rounds to 0: the value itself is taken
    [InlineData(false, 30f, 0, 0, "20x0.5", "10,10", 20f)]
    [InlineData(false, 30f, 0, 0, "9 0.5 1", "9.5,10", 19.5f)] // a share used up past its end still bursts
    [InlineData(false, 30f, 0, 0, "100", "", 0f)]             // the hits of 1 stop at the fall
    // Uniform, 100 over 3 blocks: a share that is not whole bursts a block once the health left fits in the blocks above.
    [InlineData(false, 100f, 0, 0, "", "33.33333,33.33333,33.33333", 100f)]
    [InlineData(false, 100f, 0, 0, "33x1", "0.3333359,33.33333,33.33333", 67f)]
    [InlineData(false, 100f, 0, 0, "34x1", "32.66667,33.33333", 66f)]
    [InlineData(false, 100f, 0, 0, "67x1", "33", 33f)]
    [InlineData(false, 100f, 0, 0, "100x1", "", 0f)]
    // Gradient from 2 by 1: numbers 2, 3, 4 and health 9; only the bottom label counts down.
    [InlineData(true, 0f, 2, 1, "", "2,3,4", 9f)]
    [InlineData(true, 0f, 2, 1, "1", "1,3,4", 8f)]
    [InlineData(true, 0f, 2, 1, "2x1", "3,4", 7f)]
    [InlineData(true, 0f, 2, 1, "4x1", "1,4", 5f)]
    [InlineData(true, 0f, 2, 1, "5x1", "4", 4f)]
    [InlineData(true, 0f, 2, 1, "9x1", "", 0f)]
    [InlineData(true, 0f, 2, 1, "3", "2,4", 6f)]
    [InlineData(true, 0f, 2, 1, "0.5", "1,3,4", 8.5f)] // the label counts down by 1 whatever the value
    [InlineData(true, 0f, 2, 1, "50", "", 0f)]
    // Gradient from 5 by -2: numbers 5, 3, 1.
    [InlineData(true, 0f, 5, -2, "", "5,3,1", 9f)]
    [InlineData(true, 0f, 5, -2, "6x1", "2,1", 3f)]
    [InlineData(true, 0f, 5, -2, "8x1", "1", 1f)]
    public void Hits_count_the_bottom_block_down_and_burst_it_when_its_share_is_used_up(
        bool gradient, float health, int start, int increment, string hits, string labels, float left)
    {
        using var rig = new TowerFixture(3, gradient ? Gradient(start, increment) : Uniform(health));

        rig.Hit(hits);

        Assert.Equal(labels, rig.Labels);
        Assert.Equal(left, rig.Tower.CurrentHealth, 4);
        // Splitting an empty string still gives one piece, so a tower with no blocks left needs
        // its own case.
        Assert.Equal(labels.Length == 0 ? 0 : labels.Split(',').Length, rig.Tower.Parts.Count);
        // AllParts keeps the burst blocks that Parts drops, so the standing blocks, the burst
        // flags and the break sounds can be checked against each other.
        Assert.Equal(3 - rig.Tower.Parts.Count, rig.AllParts.Count(p => p.IsDestruct));
        Assert.Equal(3 - rig.Tower.Parts.Count, rig.Sound.Plays);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, -1f)]
    [InlineData(false, -1e30f)]
    [InlineData(false, float.NegativeInfinity)]
    [InlineData(false, float.NaN)]
    [InlineData(true, 0f)]
    [InlineData(true, -3f)]
    [InlineData(true, float.NaN)]
    public void A_hit_of_zero_or_less_harms_nothing_and_heals_nothing(bool gradient, float value)
    {
        // A fresh uniform tower has used an exact multiple of its share: a hit of 0 must not burst its bottom block.
        using var rig = new TowerFixture(3, gradient ? Gradient(2, 1) : Uniform(30f));
        // One tower has taken a hit and the other below is fresh, so both a part-used share and an
        // untouched one are tried. The first would show healing, the second a burst that should
        // not happen.
        rig.Hit("1");
        string before = rig.Labels;

        rig.Tower.TakeDamage(value);
        using var fresh = new TowerFixture(3, gradient ? Gradient(2, 1) : Uniform(30f));
        fresh.Tower.TakeDamage(value);

        Assert.Equal(before, rig.Labels);
        Assert.Equal(gradient ? 8f : 29f, rig.Tower.CurrentHealth);
        Assert.Equal(3, fresh.Tower.Parts.Count);
        Assert.Equal(gradient ? 9f : 30f, fresh.Tower.CurrentHealth);
        // The sum is 0 only if neither tower burst a block.
        Assert.Equal(0, rig.Sound.Plays + fresh.Sound.Plays);
    }

    /// <summary>
    /// 3e9 is above int.MaxValue, 2147483647, so the rounded value cannot be held in an int. The
    /// tower must still lose exactly its 30 health, burst three blocks and report one fall.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e9f)]
    public void A_hit_beyond_the_integer_range_brings_the_tower_down_once(float value)
    {
        using var rig = new TowerFixture(3, Uniform(30f));
        int falls = 0;
        rig.Tower.OnTowerDestroyEvent = _ => falls++;

        rig.Tower.TakeDamage(value);

        Assert.Equal(0f, rig.Tower.CurrentHealth);
        Assert.Equal(1, falls);
        Assert.Equal(3, rig.Sound.Plays);
        Assert.Empty(rig.Tower.Parts);
    }

    [Fact]
    public void Blocks_slide_to_their_stacked_places_and_down_after_a_burst()
    {
        using var rig = new TowerFixture(3, Uniform(30f));
        var (first, second, third) = (rig.AllParts[0], rig.AllParts[1], rig.AllParts[2]);
        // Blocks move 10 units per second, so one frame of 1/60 s covers about 0.167.
        float step = 10f * TestRuntime.Frame;

        // Authored one unit apart; stacked 1.25 apart from the first block.
        Assert.Equal(TowerFixture.Base + new Vector3(0f, TowerFixture.Spacing, 0f), second.RestingPosition);
        rig.Game.Step();
        Assert.Equal(1.5f + step, second.Node.Position.Y, 4);
        Assert.Equal(2.5f + step, third.Node.Position.Y, 4);
        // The blocks had 0.25 and 0.5 to go, so 30 frames are ample; exact equality then shows
        // that they stop on their places and do not hover around them.
        rig.Game.Step(30);
        Assert.Equal(TowerFixture.Base, first.Node.Position);
        Assert.Equal(TowerFixture.Base + new Vector3(0f, 2 * TowerFixture.Spacing, 0f), third.Node.Position);

        rig.Hit("10x1");
        // The resting places change within the hit, while the blocks themselves only move when
        // frames run. The second block inherits the base place and the third takes the one above
        // it.
        Assert.Equal(TowerFixture.Base, second.RestingPosition);
        Assert.Equal(TowerFixture.Base + new Vector3(0f, TowerFixture.Spacing, 0f), third.RestingPosition);
        rig.Game.Step();
        Assert.False(first.Object.IsAlive);
        // The second block starts from 0.5 + 1.25 = 1.75 and is at about 1.583 after one frame.
        Assert.Equal(TowerFixture.Base.Y + TowerFixture.Spacing - step, second.Node.Position.Y, 4);
        rig.Game.Step(8); // 1.25 at 10 per second takes 7.5 frames; the last step lands exactly
        Assert.Equal(TowerFixture.Base, second.Node.Position);
        Assert.Equal(TowerFixture.Base + new Vector3(0f, TowerFixture.Spacing, 0f), third.Node.Position);
    }

    [Fact]
    public void A_burst_spawns_debris_of_the_block_material_where_it_stood_and_removes_the_block()
    {
        using var rig = new TowerFixture(3, Uniform(30f), looks: 2);
        // The block is kept in a variable because the burst takes it out of the tower's Parts.
        var bottom = rig.AllParts[0];
        var material = bottom._meshRenderers[0].Material;
        Assert.Same(rig.Materials[2], material); // a share of 10 picks past the last of 3 materials

        rig.Hit("10x1");

        Assert.True(bottom.IsDestruct);
        Assert.Equal(1, rig.Sound.Plays);
        var debris = new List<ParticleRenderer>();
        // The fixture's debris template is never put into the scene, so the only renderer found is
        // the spawned copy.
        rig.Game.Scene.FindAll(debris);
        var copy = Assert.Single(debris);
        Assert.Same(material, copy.Material);
        Assert.Null(rig.Debris.GetComponent<ParticleRenderer>()!.Material); // the template keeps its own
        Assert.Equal(TowerFixture.Base, copy.Node.Position);
        Assert.True(Rotations.Approximately(Quaternion.Identity, copy.Node.Rotation));
        Assert.True(bottom.Object.IsAlive); // gone at the end of the frame
        rig.Game.Step();
        Assert.False(bottom.Object.IsAlive);
    }

    [Fact]
    public void At_zero_health_the_tower_reports_its_fall_once_then_switches_its_collider_off_and_goes_13_seconds_later()
    {
        using var rig = new TowerFixture(3, Uniform(30f));
        var heard = new List<(Tower Tower, bool ColliderOn)>();
        // The listener notes the collider's state at the moment of the call, which proves the
        // order: the report comes first and the collider goes off after it.
        rig.Tower.OnTowerDestroyEvent = t => heard.Add((t, rig.Collider.Enabled));

        rig.Hit("29x1");
        Assert.Empty(heard);
        Assert.True(rig.Collider.Enabled);
        rig.Hit("1");

        Assert.Equal(new[] { (rig.Tower, true) }, heard);
        Assert.False(rig.Collider.Enabled);
        // Hits after the fall must neither take the health below 0 nor report again.
        rig.Hit("5 1");
        Assert.Single(heard);
        Assert.Equal(0f, rig.Tower.CurrentHealth);

        // At 60 frames a second, 13 seconds are 780 frames. The tower must stand after 774 and be
        // gone after 786, which leaves six frames of slack on either side.
        rig.Game.Step((int)(Tower.RemovalDelay * 60) - 6);
        Assert.True(rig.Tower.Object.IsAlive);
        rig.Game.Step(12);
        Assert.False(rig.Tower.Object.IsAlive);
    }

    [Fact]
    public void A_listener_that_hits_the_falling_tower_again_is_ignored()
    {
        using var rig = new TowerFixture(2, Uniform(2f));
        int falls = 0;
        // The listener calls TakeDamage from inside the fall report. Unless the tower already
        // counts as fallen by then, this would report again and recurse.
        rig.Tower.OnTowerDestroyEvent = t => { falls++; t.TakeDamage(5f); };

        rig.Hit("2");

        Assert.Equal(1, falls);
        Assert.Equal(0f, rig.Tower.CurrentHealth);
    }

    /// <summary>
    /// The index is the share rounded down and held to the last material: 7.5 over 3 blocks gives
    /// 2.5 and picks index 2, while 30 gives 10 and also ends at 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 1)]   // a share of 1
    [InlineData(6f, 2)]
    [InlineData(7.5f, 2)] // 2.5, rounded down
    [InlineData(30f, 2)]  // 10: past the last material, the last one
    [InlineData(1.5f, 0)] // 0.5
    public void Uniform_blocks_all_take_the_material_picked_by_the_size_of_the_share(float health, int index)
    {
        using var rig = new TowerFixture(3, Uniform(health), looks: 2);

        foreach (var part in rig.AllParts)
            foreach (var look in part._meshRenderers)
                Assert.Same(rig.Materials[index], look.Material);
    }

    [Fact]
    public void Gradient_materials_run_up_the_tower_and_the_last_one_repeats()
    {
        using var rig = new TowerFixture(5, Gradient(1, 1));

        // Here the material goes by a block's place in the column and not by its number: places 0
        // to 4 with three materials give 0, 1, 2, 2, 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 2 }, rig.AllParts.Select(p => rig.Materials.IndexOf(p._meshRenderers[0].Material!)));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, rig.AllParts.Select(p => p.PartNumber));
        Assert.Equal(15f, rig.Tower.TowerHealth);
    }

    /// <summary>
    /// Fails unless exactly one look is active, so a block showing none or two is caught before its
    /// index is compared.
    /// </summary>
    static int ShownLook(TowerPart part)
    {
        var shown = part._meshRenderers.Where(r => r.Object.ActiveSelf).ToList();
        Assert.Single(shown);
        return part._meshRenderers.IndexOf(shown[0]);
    }

    [Fact]
    public void Every_block_shows_the_same_look_picked_at_random_or_the_authored_one()
    {
        var picked = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // The fixture switches the random look off before it runs the callback, so the
            // callback has to switch it on again. The seed makes each pick repeatable.
            using var rig = new TowerFixture(3, t => { t.TowerHealth = 9f; t._isRandomVisual = true; }, looks: 4, seed: seed);
            var looks = rig.AllParts.Select(ShownLook).Distinct().ToList();
            Assert.Single(looks);
            Assert.InRange(looks[0], 0, 3);
            // Gathers one index per seed; twelve seeds must give at least two different looks, or
            // the pick does not depend on the seed.
            picked.Add(looks[0]);
        }
        Assert.True(picked.Count > 1, "the look should vary with the seed");

        // The random look stays off here, so the authored index 2 applies to all three blocks.
        using var fixedLook = new TowerFixture(3, t => { t.TowerHealth = 9f; t._visualsIndex = 2; }, looks: 4);
        Assert.All(fixedLook.AllParts, p => Assert.Equal(2, ShownLook(p)));
    }

    [Fact]
    public void A_tower_without_blocks_or_materials_still_comes_to_life_and_falls()
    {
        // With a uniform health of 3 the tower still counts hits and falls, although it has no
        // block to burst.
        using var bare = new TowerFixture(0, Uniform(3f));
        int falls = 0;
        bare.Tower.OnTowerDestroyEvent = _ => falls++;
        bare.Hit("3x1");
        Assert.Equal(1, falls);
        Assert.False(bare.Collider.Enabled);

        // Nothing to shoot away: the collider is off from the start, so aim reaches what stands behind.
        using var empty = new TowerFixture(0, Gradient(2, 1));
        // A gradient without blocks has no numbers to add up, so its health is 0 from the start.
        Assert.Equal(0f, empty.Tower.CurrentHealth);
        Assert.False(empty.Collider.Enabled);

        // With no materials to pick from, the looks keep a null material and the hits still work:
        // 4 over 2 blocks gives 2 each, so two hits burst the first.
        using var plain = new TowerFixture(2, Uniform(4f), looks: 1, materials: 0);
        Assert.All(plain.AllParts, p => Assert.Null(p._meshRenderers[0].Material));
        plain.Hit("2x1");
        Assert.Equal("2", plain.Labels);
    }

    static List<(string Field, string Message)> Rules(Tower tower)
    {
        var report = new ValidationReport();
        tower.Validate(report);
        return report.Errors.ToList();
    }

    /// <summary>
    /// Builds a tower outside any scene, so nothing is laid out or coloured and only Validate is
    /// exercised.
    /// </summary>
    static Tower Authored(int blocks, int looks, Action<Tower> author)
    {
        var tower = new Tower();
        for (int i = 0; i < blocks; i++)
        {
            var part = new TowerPart();
            for (int k = 0; k < looks; k++) part._meshRenderers.Add(new Engine.Rendering.MeshRenderer());
            tower._towerParts.Add(part);
        }
        // The callback runs last so that it can spoil what was built, such as setting one block to
        // null.
        author(tower);
        return tower;
    }

    /// <summary>
    /// Each row holds a block count, the authoring and the one field expected to be refused, or
    /// null for a valid tower. Starting at 5 with -2 gives 5, 3, 1 and passes, while 3 with -2
    /// gives 3, 1, -1 and is blamed on the increment. Three blocks of 10,000,000 add up to 30
    /// million, which is refused just as a uniform health of 2e7 is. With two looks per block, a
    /// look index of 2 is one past the end.
    /// </summary>
    public static TheoryData<int, Action<Tower>, string?> Authoring => new()
    {
        { 3, t => t.TowerHealth = 30f, null },
        { 3, t => { t._isGradient = true; t._startingNumber = 2; t._increment = 1; }, null },
        { 3, t => { t._isGradient = true; t._startingNumber = 5; t._increment = -2; }, null },
        { 0, t => t.TowerHealth = 30f, "_towerParts" },
        { 3, t => { t.TowerHealth = 30f; t._towerParts[1] = null!; }, "_towerParts[1]" },
        { 3, t => t.TowerHealth = 0f, "TowerHealth" },
        { 3, t => t.TowerHealth = -5f, "TowerHealth" },
        { 3, t => t.TowerHealth = 2e7f, "TowerHealth" },
        { 3, t => { t._isGradient = true; t._startingNumber = 0; t._increment = 1; }, "_startingNumber" },
        { 3, t => { t._isGradient = true; t._startingNumber = 3; t._increment = -2; }, "_increment" },
        { 3, t => { t._isGradient = true; t._startingNumber = 10_000_000; t._increment = 0; }, "_increment" },
        { 3, t => { t.TowerHealth = 30f; t._isRandomVisual = false; t._visualsIndex = 2; }, "_visualsIndex" },
        { 3, t => { t.TowerHealth = 30f; t._isRandomVisual = false; t._visualsIndex = -1; }, "_visualsIndex" },
    };

    [Theory]
    [MemberData(nameof(Authoring))]
    public void Validation_refuses_towers_that_cannot_be_shot_away_as_designed(int blocks, Action<Tower> author, string? field)
    {
        var errors = Rules(Authored(blocks, looks: 2, author));

        // A bad tower must give exactly one error, so a new rule that also fires on one of these
        // rows breaks the test.
        if (field is null) Assert.Empty(errors);
        else Assert.Equal(field, Assert.Single(errors).Field);
    }

    [Fact]
    public void Validation_refuses_a_block_that_cannot_move()
    {
        var report = new ValidationReport();
        // A block with speed 0 could never reach its resting place. Its label, sound and debris
        // are unset here too, yet only the speed may be reported.
        new TowerPart { _moveSpeed = 0f }.Validate(report);
        Assert.Equal("_moveSpeed", Assert.Single(report.Errors).Field);
    }
}
