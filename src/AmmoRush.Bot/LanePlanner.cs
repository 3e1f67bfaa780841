using AmmoRush.Framework.Player;

namespace AmmoRush.Bot;

/// <summary>Where the runner is and may go, for one choice of lane.</summary>
/// <param name="X">The sideways position the runner is heading for now.</param>
/// <param name="Z">The runner's position along the track.</param>
/// <param name="Radius">The runner's collider radius.</param>
/// <param name="MinX">The leftmost position the runner can take.</param>
/// <param name="MaxX">The rightmost position the runner can take.</param>
/// <param name="RestX">Where to go when nothing lies ahead: the finish's line.</param>
/// <param name="PositionX">Where the runner is sideways now.</param>
/// <param name="Speed">How fast the runner runs forwards, in units a second; 0 when unknown.</param>
/// <param name="ForwardPerSideways">How far the runner runs forwards while it moves one unit sideways; 0 when unknown.</param>
public readonly record struct LaneView(float X, float Z, float Radius, float MinX, float MaxX, float RestX, float PositionX, float Speed, float ForwardPerSideways);

/// <summary>
/// Chooses the sideways position to run at. The runner reaches any lane long before the next
/// row of things (it moves sideways faster than forwards and rows stand far apart), so the
/// nearest row ahead decides, and the rows after it within the look-ahead only break ties. Each
/// candidate position along the track's width is scored by what the runner would touch there
/// (a moving thing covers all the ground it may reach before the runner is past it);
/// of the best positions the stretch nearest the current one wins, and the runner stays put
/// when it is already well inside it, or else aims for its middle, where it is safest.
/// </summary>
public sealed class LanePlanner
{
    /// <summary>Distance between the candidate positions.</summary>
    public const float SampleStep = 0.05f;

    /// <summary>How far ahead the planner looks; with nothing that near it heads for the rest line.</summary>
    public float LookAhead { get; init; } = 24f;

    /// <summary>Things whose near edge lies within this of the nearest one count as one row.</summary>
    public float RowDepth { get; init; } = 3f;

    /// <summary>How deep the runner must reach into something it wants, so that a small lag still touches it.</summary>
    public float AttractOverlap { get; init; } = 0.2f;

    /// <summary>The gap kept to something the runner avoids.</summary>
    public float RepelClearance { get; init; } = 0.25f;

    /// <summary>A current position this far inside the best stretch is kept.</summary>
    public float KeepMargin { get; init; } = 0.3f;

    // Rows beyond the nearest only break ties: their worth is bounded and scaled far below any real difference.
    const float FarWeight = 0.001f;
    const float FarCap = 1000f;
    const float Tie = 1e-4f;

    float[] _scores = Array.Empty<float>();
    bool[] _walled = Array.Empty<bool>();
    Area[] _areas = Array.Empty<Area>();
    float[] _ahead = Array.Empty<float>();

    /// <summary>
    /// Makes room, ahead of the run, for <paramref name="items"/> things on the track and the
    /// sideways range of <paramref name="runner"/>, so that choosing allocates nothing. The
    /// choices do not depend on it: what is too small still grows when needed.
    /// </summary>
    public void Prepare(int items, RunnerPlayerBase? runner)
    {
        if (_areas.Length < items)
        {
            _areas = new Area[items];
            _ahead = new float[items];
        }
        if (runner is null) return;
        float lo = MathF.Min(runner._minMovementX, runner._maxMovementX), hi = MathF.Max(runner._minMovementX, runner._maxMovementX);
        if (!float.IsFinite(hi - lo)) return;
        int count = (int)MathF.Floor((hi - lo) / SampleStep) + 1;
        if (count > 0 && count <= 1 << 16 && _scores.Length < count)
        {
            _scores = new float[count];
            _walled = new bool[count];
        }
    }

    /// <summary>The sideways position to aim for.</summary>
    public float Choose(ReadOnlySpan<TrackItem> items, in LaneView view)
    {
        float lo = MathF.Min(view.MinX, view.MaxX), hi = MathF.Max(view.MinX, view.MaxX);
        if (_areas.Length < items.Length)
        {
            _areas = new Area[items.Length];
            _ahead = new float[items.Length];
        }

        // Where each thing may be while the runner comes up to it and how far ahead it is; NaN when it does not count.
        float nearest = float.PositiveInfinity;
        for (int k = 0; k < items.Length; k++)
        {
            _ahead[k] = float.NaN;
            ref readonly var item = ref items[k];
            if (item.Gone || item.Value == 0f) continue;
            // A thing that stands still covers the same ground whenever the runner comes.
            Area area;
            if (item.Motion.Moves)
            {
                float untilPast = MathF.Max(0f, item.Now.MaxZ + view.Radius - view.Z);
                area = item.Within(view.Speed > 0f ? untilPast / view.Speed : 0f);
            }
            else area = item.Now;
            if (area.MaxZ + view.Radius < view.Z) continue;
            _areas[k] = area;
            _ahead[k] = area.MinZ - view.Radius - view.Z;
            nearest = MathF.Min(nearest, _ahead[k]);
        }
        if (!(nearest <= LookAhead)) return Math.Clamp(view.RestX, lo, hi);

        int count = (int)MathF.Floor((hi - lo) / SampleStep) + 1;
        if (_scores.Length < count) _scores = new float[count];
        var scores = _scores.AsSpan(0, count);
        scores.Clear();
        if (_walled.Length < count) _walled = new bool[count];
        var walled = _walled.AsSpan(0, count);
        walled.Clear();
        // A danger so near that the runner would meet it before it got round is a wall: no lane beyond it counts.
        float cornering = view.ForwardPerSideways * (hi - lo);
        for (int k = 0; k < items.Length; k++)
        {
            float ahead = _ahead[k];
            if (!(ahead <= LookAhead)) continue;
            float value = items[k].Value;
            var area = _areas[k];
            bool far = ahead > nearest + RowDepth;
            float worth = far ? Math.Clamp(value, -FarCap, FarCap) * FarWeight : value;
            bool wall = value < 0f && !far && ahead < cornering;
            TouchRun(area, value, view.Radius, lo, count, out int first, out int end);
            for (int i = first; i < end; i++)
            {
                if (value < 0f || Reachable(area, lo + i * SampleStep, view)) scores[i] += worth;
                if (wall) walled[i] = true;
            }
        }
        ShutBehindWalls(scores, walled, lo, view.PositionX);
        return Pick(scores, lo, hi, view.X);
    }

    /// <summary>
    /// Rules out every position the runner would reach only by crossing a wall from where it is
    /// now: a lane that is safe beside a danger must not be reached through it. Standing in a
    /// wall (caught already), nothing is ruled out, so that the way out stays open.
    /// </summary>
    static void ShutBehindWalls(Span<float> scores, ReadOnlySpan<bool> walled, float lo, float positionX)
    {
        int here = Math.Clamp((int)MathF.Round((positionX - lo) / SampleStep), 0, scores.Length - 1);
        if (walled[here]) return;
        bool shut = false;
        for (int i = here + 1; i < scores.Length; i++)
        {
            shut |= walled[i];
            if (shut) scores[i] = float.NegativeInfinity;
        }
        shut = false;
        for (int i = here - 1; i >= 0; i--)
        {
            shut |= walled[i];
            if (shut) scores[i] = float.NegativeInfinity;
        }
    }

    /// <summary>
    /// Whether the runner gets sideways to <paramref name="x"/> before it has run past the item.
    /// Only wanted things need this: something avoided is a danger wherever the runner could be.
    /// </summary>
    static bool Reachable(in Area area, float x, in LaneView view) =>
        MathF.Abs(x - view.PositionX) * view.ForwardPerSideways < area.MaxZ + view.Radius - view.Z;

    /// <summary>
    /// Whether the runner at <paramref name="x"/> counts as touching the item: for something
    /// wanted it must reach in by <see cref="AttractOverlap"/>; something avoided must stay
    /// <see cref="RepelClearance"/> away.
    /// </summary>
    internal bool Touches(in Area area, float value, float x, float radius)
    {
        float reach = value > 0f ? radius - AttractOverlap : radius + RepelClearance;
        return x > area.MinX - reach && x < area.MaxX + reach;
    }

    /// <summary>
    /// The candidate positions that touch the item, as indices [<paramref name="first"/>,
    /// <paramref name="end"/>): the positions grow with the index, so those past the item's near
    /// side and short of its far side form one run. The run is found from an estimate and
    /// settled with the very test <see cref="Touches"/> makes, so no position changes side.
    /// </summary>
    internal void TouchRun(in Area area, float value, float radius, float lo, int count, out int first, out int end)
    {
        float reach = value > 0f ? radius - AttractOverlap : radius + RepelClearance;
        float minEdge = area.MinX - reach, maxEdge = area.MaxX + reach;
        first = Estimate(minEdge, lo, count);
        while (first > 0 && lo + (first - 1) * SampleStep > minEdge) first--;
        while (first < count && !(lo + first * SampleStep > minEdge)) first++;
        end = System.Math.Max(first, Estimate(maxEdge, lo, count));
        while (end > first && !(lo + (end - 1) * SampleStep < maxEdge)) end--;
        while (end < count && lo + end * SampleStep < maxEdge) end++;
    }

    /// <summary>The index of the candidate position nearest below <paramref name="x"/>, within 0..<paramref name="count"/>.</summary>
    static int Estimate(float x, float lo, int count)
    {
        float i = (x - lo) / SampleStep;
        return i >= 0f ? (i < count ? (int)i : count) : 0;
    }

    float Pick(Span<float> scores, float lo, float hi, float current)
    {
        // Four maxima side by side, so that each comparison need not wait for the one before;
        // the largest of them is the largest of all.
        float best0 = float.NegativeInfinity, best1 = float.NegativeInfinity, best2 = float.NegativeInfinity, best3 = float.NegativeInfinity;
        int n = 0;
        for (; n + 4 <= scores.Length; n += 4)
        {
            best0 = MathF.Max(best0, scores[n]);
            best1 = MathF.Max(best1, scores[n + 1]);
            best2 = MathF.Max(best2, scores[n + 2]);
            best3 = MathF.Max(best3, scores[n + 3]);
        }
        for (; n < scores.Length; n++) best0 = MathF.Max(best0, scores[n]);
        float best = MathF.Max(MathF.Max(best0, best1), MathF.Max(best2, best3));

        // The stretches of best positions; the one nearest the current position wins.
        float chosenStart = 0f, chosenEnd = 0f, chosenDistance = float.PositiveInfinity;
        int i = 0;
        while (i < scores.Length)
        {
            if (scores[i] < best - Tie) { i++; continue; }
            int start = i;
            while (i + 1 < scores.Length && scores[i + 1] >= best - Tie) i++;
            float a = lo + start * SampleStep, b = lo + i * SampleStep;
            float distance = current < a ? a - current : current > b ? current - b : 0f;
            if (distance < chosenDistance)
            {
                chosenDistance = distance;
                chosenStart = a;
                chosenEnd = b;
            }
            i++;
        }

        // A stretch that ends at the track's edge leaves nothing to keep away from on that side.
        bool openLeft = chosenStart <= lo + SampleStep * 0.5f, openRight = chosenEnd >= hi - SampleStep * 0.5f;
        bool inside = (openLeft ? current >= lo : current >= chosenStart + KeepMargin)
            && (openRight ? current <= hi : current <= chosenEnd - KeepMargin);
        return inside ? current : (chosenStart + chosenEnd) * 0.5f;
    }
}
