using AmmoRush.Bot;

namespace AmmoRush.Tests.Bot;

/// <summary>The bot's choice of lane over small made-up tracks; the runner has radius 0.4 and runs at 9, sideways at 16.</summary>
public class LanePlannerTests
{
    const float Radius = 0.4f;

    static TrackItem Item(TrackItemKind kind, float x, float z, float halfX, float value, float halfZ = 0.3f) =>
        new(kind, new Area(x - halfX, x + halfX, z - halfZ, z + halfZ), value);

    static TrackItem Obstacle(float x, float z, float halfX = 1.1f) => Item(TrackItemKind.Obstacle, x, z, halfX, -TrackSurvey.ObstacleCost);
    static TrackItem Coin(float x, float z) => Item(TrackItemKind.Coin, x, z, 0.5f, 10f);
    static TrackItem Bundle(float x, float z, int bullets = 10) => Item(TrackItemKind.Bundle, x, z, 0.6f, bullets * TrackSurvey.BulletWorth, 0.4f);
    static TrackItem Gate(float x, float z, float worth) => Item(TrackItemKind.DamageGate, x, z, 1.4f, worth * TrackSurvey.GateWorth, 0.2f);

    /// <summary>A bar sliding across x = ±2.5 at 3.5 a second, seen moving with <paramref name="velocity"/>.</summary>
    static TrackItem Mover(float x, float z, float velocity)
    {
        var item = Item(TrackItemKind.Obstacle, x, z, 0.8f, -TrackSurvey.ObstacleCost);
        item.Motion = new ItemMotion { Moves = true, VelocityX = velocity, SpeedX = 3.5f, CenterMinX = -2.5f, CenterMaxX = 2.5f, CenterMinZ = z, CenterMaxZ = z, MaxHalfX = 0.8f, MaxHalfZ = 0.3f };
        return item;
    }

    /// <summary>A block resting at one end of its stretch from -1 to 1, known to slide at 3 a second.</summary>
    static TrackItem RestingBlock(float x, float z)
    {
        var item = Item(TrackItemKind.Obstacle, x, z, 0.8f, -TrackSurvey.ObstacleCost);
        item.Motion = new ItemMotion { Moves = true, SpeedX = 3f, CenterMinX = -1f, CenterMaxX = 1f, CenterMinZ = z, CenterMaxZ = z, MaxHalfX = 0.8f, MaxHalfZ = 0.3f };
        return item;
    }

    static LaneView View(float x, float restX = 0f) => new(x, Z: 0f, Radius, MinX: -3.2f, MaxX: 3.2f, restX, PositionX: x, Speed: 9f, ForwardPerSideways: 9f / 16f);

    public static TheoryData<string, TrackItem[], float, float, float> Tracks => new()
    {
        // name, track, current x, lowest and highest acceptable choice
        { "around an obstacle onto the coin beside it", [Obstacle(0f, 10f), Coin(-2.6f, 10f), Coin(2.6f, 10f)], 0.5f, 2.1f, 3.1f },
        { "the bonus gate, away from the penalty one", [Gate(-1.6f, 10f, 0.5f), Gate(1.6f, 10f, -0.3f)], 1.6f, -3.0f, -0.45f },
        { "of two penalty gates the milder", [Gate(-1.6f, 10f, -0.5f), Gate(1.6f, 10f, -0.3f)], -1.6f, 0.45f, 3.0f },
        { "the bigger bundle", [Bundle(-2f, 10f, 12), Bundle(2f, 10f, 6)], 2f, -2.8f, -1.2f },
        { "equal bundles: the side of the next row's bonus gate", [Bundle(-2f, 10f), Bundle(2f, 10f), Gate(-1.6f, 22f, -0.3f), Gate(1.6f, 22f, 0.5f)], 0f, 1.2f, 2.8f },
        { "already well inside the bundle: stay", [Bundle(2f, 10f)], 2.3f, 2.3f, 2.3f },
        { "a bundle too close to reach: no chase", [Bundle(2f, 0.5f)], -2f, -2f, -2f },
        { "nothing within the look-ahead: the finish line", [Bundle(2f, 40f)], -2f, 1f, 1f },
        { "a bar standing clear of the lane: keep to that side", [Obstacle(-1f, 5f, 0.8f)], -2.5f, -3.2f, -2.5f },
        { "the same bar sliding into the lane: leave it", [Mover(-1f, 5f, -3.5f)], -2.5f, 0.45f, 3.2f },
        // Beside it, the lane on its far side is as safe and nearer a bundle ahead, but the way there runs through the block.
        { "alongside a sliding block: no crossing it for a lane beyond", [RestingBlock(1f, 0.1f), Bundle(0f, 16f)], 2.8f, 2.8f, 2.8f },
        // Only the last of the 129 positions touches it: the best score may sit at the very end.
        { "a coin touched only at the track's edge", [Coin(3.85f, 10f)], 0f, 3.2f, 3.2f },
        { "a block still far enough ahead to run round: the bundle's side", [RestingBlock(1f, 6f), Bundle(-2.6f, 9f)], 2.8f, -3.2f, -2.45f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Chooses_a_lane(string name, TrackItem[] track, float current, float lowest, float highest)
    {
        float x = new LanePlanner().Choose(track, View(current, restX: 1f));
        Assert.True(x >= lowest - 1e-4f && x <= highest + 1e-4f, $"{name}: chose {x}, wanted {lowest} to {highest}");
    }

    [Fact]
    public void Collected_and_passed_things_no_longer_count()
    {
        var planner = new LanePlanner();
        var bundle = Bundle(2f, 10f);
        Assert.InRange(planner.Choose([bundle], View(-2f)), 1.2f, 2.8f);
        bundle.Gone = true;
        Assert.Equal(-2f, planner.Choose([bundle], View(-2f, restX: -2f)));

        // Behind the runner's back an obstacle in the lane is no danger.
        var behind = Obstacle(-2f, -1.5f);
        Assert.Equal(-2f, planner.Choose([behind], View(-2f, restX: -2f)));
    }

    public static TheoryData<string, float, float, float, float, float> Motions => new()
    {
        // name, centre, velocity, seconds, expected MinX and MaxX (bar half width 0.5, centre seen within ±2.5, top speed 2)
        { "at rest: either way", 0f, 0f, 0.5f, -1.5f, 1.5f },
        { "moving right, short of the end", 0f, 2f, 0.5f, -0.5f, 1.5f },
        { "moving right, turning at the end", 2f, 2f, 1f, 0.5f, 3f },
        { "moving left, turning and coming back", -2f, -2f, 2f, -3f, 1.5f },
        { "no time: where it is now", 1f, 2f, 0f, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_moving_thing_covers_the_ground_it_may_reach(string name, float center, float velocity, float seconds, float minX, float maxX)
    {
        var item = Item(TrackItemKind.Obstacle, center, 0f, 0.5f, -1f);
        item.Motion = new ItemMotion { Moves = true, VelocityX = velocity, SpeedX = 2f, CenterMinX = -2.5f, CenterMaxX = 2.5f, MaxHalfX = 0.5f, MaxHalfZ = 0.3f };
        var area = item.Within(seconds);
        Assert.True(MathF.Abs(area.MinX - minX) < 1e-4f && MathF.Abs(area.MaxX - maxX) < 1e-4f, $"{name}: {area}");
    }

    /// <summary>
    /// The planner scores only the run of positions that touch an item, found from an estimate;
    /// it must be exactly the positions the per-position test accepts, also when an item's edge
    /// lies on a position, a hair to either side of one, off the track or nowhere at all.
    /// </summary>
    [Theory]
    [InlineData(-3.2f, 129, 10f)]   // the shipped track's width, a wanted thing
    [InlineData(-3.2f, 129, -50f)]  // an avoided thing
    [InlineData(-2.35f, 95, 10f)]   // a narrower track starting off the grid of round numbers
    [InlineData(0.7f, 1, -50f)]     // one position only
    public void The_positions_scored_for_an_item_are_exactly_those_that_touch_it(float lo, int count, float value)
    {
        var planner = new LanePlanner();
        float reach = value > 0f ? Radius - planner.AttractOverlap : Radius + planner.RepelClearance;
        var edges = new List<float> { float.NaN, float.NegativeInfinity, float.PositiveInfinity, -1e6f, 1e6f };
        for (int k = -3; k <= count + 3; k++)
        {
            float onPosition = lo + k * LanePlanner.SampleStep;
            edges.Add(onPosition);
            edges.Add(MathF.BitIncrement(onPosition));
            edges.Add(MathF.BitDecrement(onPosition));
            edges.Add(onPosition + LanePlanner.SampleStep * 0.5f);
        }
        foreach (float a in edges)
            foreach (float b in new[] { a, a + 0.3f, a + 2.5f, a - 1f, float.NaN })
            {
                // Edges given as the reach past them, so that the test's own sums land on the positions above.
                var area = new Area(a + reach, b - reach, 5f, 6f);
                planner.TouchRun(area, value, Radius, lo, count, out int first, out int end);
                for (int i = 0; i < count; i++)
                {
                    bool touches = planner.Touches(area, value, lo + i * LanePlanner.SampleStep, Radius);
                    Assert.True(touches == (i >= first && i < end),
                        $"position {i} of {count} from {lo}, item {area.MinX}..{area.MaxX}: touches {touches}, run {first}..{end}");
                }
            }
    }
}
