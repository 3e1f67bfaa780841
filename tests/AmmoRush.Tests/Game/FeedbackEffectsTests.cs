/*
 * Plays real levels through a GameHarness and checks the effect components against the run of the
 * game. Play is the shared recorder: it runs a level with the five effects switched on or off and
 * returns a per-frame trace, which the first test compares between two games. The other tests step
 * Level2 themselves until one event happens, a coin taken, a gate passed or an obstacle hit, and
 * then follow that one effect frame by frame until it has died down. Expected durations come from
 * the components' own time fields, converted at 60 frames a second.
 */
using System.Numerics;
using AmmoRush.Bot;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game;
using AmmoRush.Game.Hud;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Stack;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>
/// The feedback of the shipped level shell (coins flying to the counter, the stack's wobble,
/// gate flashes, obstacle warnings, confetti) seen through a real level played by the bot.
/// </summary>
public class FeedbackEffectsTests
{
    /// <summary>
    /// A record struct compares field by field, so a single Assert.Equal on two moments demands
    /// exactly equal floats, with no tolerance. A drift of any size in position, money or camera
    /// shows in the frame where it begins.
    /// </summary>
    record struct Moment(long Frame, Vector3 Player, int Count, GameState State, float Money, Vector3 Camera, Vector3 TopItem);

    sealed record Played(List<Moment> Trace, List<long> Allocated, int CoinsLanded, int GatesPassed, int ConfettiFlown, float MostSway);

    /// <summary>
    /// Runs one level with the bot at the controls and returns plain values only, since the harness
    /// and its scene are disposed on return. A game the bot does not win fails here, so callers
    /// compare won games only.
    /// </summary>
    static Played Play(int level, bool effects)
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
        var scene = game.Runtime.Scene!;
        var coins = scene.Find<CoinFlight>()!;
        var gates = scene.Find<GateFlash>()!;
        var wobble = scene.Find<StackWobble>()!;
        var warning = scene.Find<ObstacleWarning>()!;
        var confetti = scene.Find<Confetti>()!;
        // The switch is set before the first step, so the effects are on or off for the whole game
        // and no frame runs in a mixed state.
        foreach (Component c in new Component[] { coins, gates, wobble, warning, confetti }) c.Enabled = effects;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        var machine = scene.Find<GameManager>()!;

        // The loop below runs at most 60 * 120 = 7200 frames, so a capacity of 8000 is never
        // outgrown.
        var trace = new List<Moment>(8000);
        // The list of moments is made before the count starts; a frame of the game is what is measured.
        game.Step(10);
        int confettiFlown = 0;
        float mostSway = 0f;
        var allocated = new List<long>(8000);
        // Counts down the frames left after the level has ended: -1 while it is still being
        // played, 200 once it is won or lost, and 0 stops the loop.
        int after = -1;
        var ended = GameState.Gameplay;
        for (int frame = 0; frame < 60 * 120 && after != 0 && game.Runtime.Scene == scene; frame++)
        {
            // The counter covers this thread alone, and the difference is taken straight after the
            // step, so what the test allocates while it records the moment is not charged to the
            // game.
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            // The frame that loads the next level is no frame of this one.
            if (game.Runtime.Scene != scene) break;
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // An empty stack has no top item. Zero stands in for it, which still compares equal
            // between two games whose stacks are empty in the same frame.
            var top = player.Stack?.TopItem?.Position ?? Vector3.Zero;
            trace.Add(new Moment(game.Runtime.Clock.FrameCount, player.Node.Position, player.Stack!.CurrentCount, machine.CurrentState,
                CurrencySystem.Current?.GetCurrentAmount() ?? 0f, scene.Cameras.Main!.Node.Position, top));
            // Kept outside the loop because the verdict is read after it, when the runtime may
            // already hold another scene.
            ended = machine.CurrentState;
            // Flying is the number in the air at this moment and falls again later, so the peak is
            // what proves that confetti was shown. Sway is signed, hence its absolute value below.
            confettiFlown = Math.Max(confettiFlown, confetti.Flying);
            mostSway = MathF.Max(mostSway, MathF.Abs(wobble.Sway));
            // Run on past the end until the win panel has shown and its confetti has flown a while.
            if (after < 0 && machine.CurrentState is GameState.Win or GameState.Fail) after = 200;
            else if (after > 0) after--;
        }
        Assert.True(ended is GameState.Win, $"the bot did not win Level{level}");
        return new Played(trace, allocated, coins.Landed, gates.Passed, confettiFlown, mostSway);
    }

    /// <summary>
    /// Plays the same level with and without the effects and demands identical traces, then
    /// compares the allocations frame by frame. This only works because the bot's game repeats
    /// exactly from one run to the next.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_effects_change_nothing_the_game_does_and_add_no_allocation_to_its_frames(int level)
    {
        // A first game of each kind warms everything up, so that neither measured game pays for first calls.
        Play(level, effects: true);
        Play(level, effects: false);
        // Both measured games come after both warm-up games, so code that runs only with the
        // effects on has been called before as well.
        var without = Play(level, effects: false);
        var with = Play(level, effects: true);

        // Guards against an empty success: effects that never appeared would also change nothing
        // and allocate nothing.
        Assert.True(with.CoinsLanded > 0 && with.GatesPassed > 0 && with.ConfettiFlown > 0 && with.MostSway > 0f,
            $"an effect never showed: coins {with.CoinsLanded}, gates {with.GatesPassed}, confetti {with.ConfettiFlown}, sway {with.MostSway}");
        Assert.Equal(0, without.CoinsLanded + without.GatesPassed + without.ConfettiFlown);

        // Equal lengths come first, because the loops below index both games by the same frame
        // number.
        Assert.Equal(without.Trace.Count, with.Trace.Count);
        for (int i = 0; i < with.Trace.Count; i++) Assert.Equal(without.Trace[i], with.Trace[i]);
        // The game's own allocations (spawning bullets and casings) are the same in both games but
        // for a few stray frames (the runtime's own work under load); an effect that allocated in its
        // frames, even one small object a frame, would add to nearly every frame.
        int more = 0;
        long extra = 0;
        for (int i = 0; i < with.Allocated.Count; i++)
        {
            // A frame that allocated less with the effects lowers the sum of bytes but not the
            // count of frames, so stray differences in both directions partly cancel in the sum.
            long d = with.Allocated[i] - without.Allocated[i];
            if (d > 0) more++;
            extra += d;
        }
        // Two limits catch two kinds of fault. In a game of 4000 frames fewer than 80 may allocate
        // more, so a small object per frame fails the first; a few large allocations pass it but
        // break the 16384 byte limit.
        Assert.True(more < with.Allocated.Count / 50 && extra < 16 * 1024,
            $"with the effects {more} of {with.Allocated.Count} frames allocated more than without them, {extra} bytes in all");
    }

    /// <summary>
    /// Follows one coin from pickup to landing. The place on screen has to be noted before the step
    /// in which the coin is taken, so the search loop projects the unused coins anew before each
    /// step.
    /// </summary>
    [Fact]
    public void A_coin_picked_up_flies_from_where_it_showed_to_the_money_counter_which_pops_as_it_lands()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        Assert.True(game.Runtime.LoadSceneNow("Level2"));
        var scene = game.Runtime.Scene!;
        var flight = scene.Find<CoinFlight>()!;
        var money = new List<MoneyPickup>();
        scene.FindAll(money, includeInactive: true);
        var camera = scene.Cameras.Main!;
        var counter = flight._target!;
        var screen = game.Runtime.Screen;

        MoneyPickup? taken = null;
        Vector3 shownAt = default;
        for (int f = 0; f < 60 * 40 && taken is null; f++)
        {
            // ToList fixes the set before the step. Were the query left lazy, it would run again
            // afterwards and leave out the very coin that has just been used.
            var fresh = money.Where(m => !m.IsUsed).ToList();
            // Where each coin shows in the view of the frame before the one in which it may be touched.
            var places = fresh.ToDictionary(m => m, m => camera.WorldToScreen(m.Node.Position + new Vector3(0f, flight._lift, 0f)));
            game.Step();
            taken = fresh.FirstOrDefault(m => m.IsUsed);
            if (taken is not null) shownAt = places[taken];
        }
        Assert.NotNull(taken);
        Assert.Equal(1, flight.Flying);
        // PlaceOf gives null for a slot with no coin in flight. Single also fails if two slots are
        // busy, so the index is sure to belong to the coin just taken.
        int index = Enumerable.Range(0, flight._count).Single(i => flight.PlaceOf(i) is not null);
        var start = flight.PlaceOf(index)!.Value;
        Assert.True(Vector2.Distance(start, new Vector2(shownAt.X, shownAt.Y)) < 2f, $"the flight starts at {start}, the coin showed at {shownAt}");

        var goal = counter.GetScreenRect(screen).Center;
        float distance = Vector2.Distance(start, goal);
        int frames = 0;
        // The slot turning null marks the landing. The distance to the counter may stand still but
        // not grow, with 0.01 allowed for rounding; in the first round it equals the starting
        // distance.
        while (flight.PlaceOf(index) is { } at)
        {
            float now = Vector2.Distance(at, goal);
            Assert.True(now <= distance + 0.01f, $"the coin went away from the counter: {now} after {distance}");
            distance = now;
            game.Step();
            frames++;
            Assert.True(frames <= 60, "the coin never landed");
        }
        // The range allows for rounding to whole frames: a flight time of 0.5 s would give 30
        // frames, so 29 to 32 pass.
        Assert.InRange(frames, (int)(flight._flightTime * 60f) - 1, (int)(flight._flightTime * 60f) + 2);
        Assert.Equal(1, flight.Landed);
        // The counter pops: it grows for a moment and settles back.
        var pop = flight._pop!;
        // Starts at the resting scale of 1, so only real growth can lift it past the 1.05 asked
        // for below.
        float biggest = 1f;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            biggest = MathF.Max(biggest, pop.LocalScale.X);
        }
        Assert.True(biggest > 1.05f, $"the counter did not pop (largest scale {biggest})");
        Assert.Equal(1f, pop.LocalScale.X, 3);
    }

    /// <summary>
    /// Checks one gate from flash to rest, along with its neighbours and the material they share,
    /// since writing to that material would light up gates nobody passed.
    /// </summary>
    [Fact]
    public void A_passed_gate_flashes_alone_and_fades_back_and_a_good_gate_sounds_its_own_sound()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        Assert.True(game.Runtime.LoadSceneNow("Level2"));
        var scene = game.Runtime.Scene!;
        var flash = scene.Find<GateFlash>()!;
        var gates = new List<Gate>();
        scene.FindAll(gates, includeInactive: true);
        // Ammo pickups can carry a Gate too, but they are not what the flash watches, so only
        // damage and fire rate gates stay in the list.
        gates.RemoveAll(g => g.GetComponent<Pickup>() is not (DamagePickup or FireRatePickup));
        var oneShot = scene.Find<AudioSystem>()!._oneShotAudioSource!;
        var good = (AudioTrack)flash._goodSound!;
        var shared = gates.First(g => g.IsBonus)._bonusMaterial!;
        // A copy of the two values, not the material itself; comparing the material with itself
        // later would prove nothing.
        var sharedLook = (shared.Colour, shared.Emission);

        Assert.True(game.StepUntil(() => flash.Passed > 0, 60 * 40), "no gate was passed");
        var passed = gates.Single(g => g.GetComponent<Pickup>()!.IsUsed);
        Assert.True(passed.IsBonus, "the bot took a bad gate");
        Assert.Same(good.Clip, oneShot.LastClip);
        Assert.True(flash.FlashOf(passed) > 0.9f);
        // The panel's present material against the one the gate was given. The first has to be a
        // separate instance, or the flash would show on the other bonus gates as well.
        var lit = passed.Visual!.Material!;
        var rest = passed._bonusMaterial!;
        Assert.NotSame(rest, lit);
        Assert.True(lit.Emission.R > rest.Emission.R + 0.5f, "the panel did not light up");
        // The others stay as they are, and so does the look they share.
        foreach (var other in gates.Where(g => g != passed && !g.GetComponent<Pickup>()!.IsUsed))
        {
            Assert.Equal(0f, flash.FlashOf(other));
            Assert.Equal((other.IsBonus ? other._bonusMaterial : other._penaltyMaterial)!.Emission, other.Visual!.Material!.Emission);
        }
        Assert.Equal(sharedLook, (shared.Colour, shared.Emission));

        // The flash time in frames, and two more for rounding. After that the look must match the
        // resting material exactly, with no remainder of the fade.
        game.Step((int)(flash._flashTime * 60f) + 2);
        Assert.Equal(0f, flash.FlashOf(passed));
        Assert.Equal(rest.Emission, lit.Emission);
        Assert.Equal(rest.Colour, lit.Colour);
    }

    /// <summary>
    /// No bot is set here, so after the tap nothing steers the character and it runs into the
    /// middle obstacle. The glow is sampled by distance on the way, then the knock-out flash is
    /// checked until it ends.
    /// </summary>
    [Fact]
    public void Obstacles_pulse_harder_as_the_character_nears_them_and_the_one_that_knocks_it_out_flashes_while_nothing_of_them_moves()
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow("Level2"));
        game.Step(2);
        var scene = game.Runtime.Scene!;
        var warning = scene.Find<ObstacleWarning>()!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        var machine = scene.Find<GameManager>()!;
        var hit = scene.FindObject("Obstacle 56 0")!;
        var far = scene.FindObject("Obstacle 108 -2")!;
        var box = hit.GetComponent<BoxCollider>()!;
        // Size, centre and place are noted before the run, so that a pulse that scaled or shifted
        // the obstacle, and with it the collision, would be found at the end.
        var (size, centre, place) = (box.Size, box.Center, hit.Node.Position);
        Assert.Equal(2, warning.Count);

        // Idle after the tap: the character runs straight into the obstacle in the middle.
        game.Tap(270, 480);
        // The highest glow for each band of distance. Peaks are needed because the glow pulses,
        // and a single sample could fall in a trough.
        float farGlow = 0f, nearGlow = 0f, farAway = 0f, otherGlow = 0f;
        while (machine.CurrentState == GameState.Gameplay)
        {
            game.Step();
            float ahead = hit.Node.Position.Z - player.Node.Position.Z;
            float glow = warning.GlowOf(hit);
            // With a reach of 20, say, more than 20 ahead must stay dark, 15 to 20 is the edge,
            // and under 5 is close; what lies between is not recorded. The state is asked again
            // for the close band because the step may just have ended the game, and the knock-out
            // flash must not count as a pulse.
            if (ahead > warning._reach) farAway = MathF.Max(farAway, glow);
            else if (ahead > warning._reach - 5f) farGlow = MathF.Max(farGlow, glow);
            else if (ahead < 5f && machine.CurrentState == GameState.Gameplay) nearGlow = MathF.Max(nearGlow, glow);
            otherGlow = MathF.Max(otherGlow, warning.GlowOf(far));
            Assert.True(game.Runtime.Clock.FrameCount < 60 * 30, "the character was never knocked out");
        }
        Assert.Equal(GameState.Fail, machine.CurrentState);
        Assert.Equal(0f, farAway);
        Assert.Equal(0f, otherGlow);
        Assert.True(farGlow > 0f && nearGlow > farGlow * 1.5f, $"pulses at the edge of reach {farGlow}, up close {nearGlow}");
        Assert.True(warning.IsShowingKnockOut(hit));
        Assert.False(warning.IsShowingKnockOut(far));
        Assert.True(warning.GlowOf(hit) > 0.5f);
        Assert.Equal(0, player.Stack!.CurrentCount);
        Assert.Equal((size, centre, place), (box.Size, box.Center, hit.Node.Position));

        // Dividing by 0.3 runs a bit over three times the frames the knock-out time fills at 60 a
        // second, so 0.6 s becomes 120 frames instead of 36.
        game.Step((int)(warning._knockOutTime * 60f / 0.3f));
        Assert.False(warning.IsShowingKnockOut(hit));
        Assert.Equal(0f, warning.GlowOf(hit));
    }
}
