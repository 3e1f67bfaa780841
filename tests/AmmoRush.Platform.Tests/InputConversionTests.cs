/*
 * Checks how raw device readings become the engine's InputState: mouse buttons into flags and a
 * touch, touch points into phased touches, keys and stick into an axis. Each test feeds
 * hand-written frames to MouseTouch, TouchTracker or RaylibInput and compares the resulting state.
 * These converters remember earlier frames, so a multi-frame test keeps one converter throughout
 * and gives each frame a fresh InputState. That way a touch listed in a state comes from that
 * frame alone.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Platform.Raylib.Input;

namespace AmmoRush.Platform.Tests;

public class InputConversionTests
{
    /// <summary>One frame of the mouse: P pressed this frame, H held, R released this frame, then the position.</summary>
    public readonly record struct MouseFrame(bool P, bool H, bool R, float X, float Y);

    /// <summary>
    /// Plays the frames in order through one MouseTouch and joins their touches into a flat list,
    /// which keeps the order of the touches but not the frame each came from.
    /// </summary>
    static List<Touch> Run(params MouseFrame[] frames)
    {
        var touch = new MouseTouch();
        var all = new List<Touch>();
        foreach (var f in frames)
        {
            var state = new InputState();
            touch.Update(f.P, f.H, f.R, new Vector2(f.X, f.Y), state);
            // Two is reached when a touch left over from a one-frame click ends in the same frame
            // as a new press begins, as in the last script.
            Assert.True(state.TouchCount <= 2);
            all.AddRange(state.Touches);
        }
        return all;
    }

    /// <summary>
    /// Each row holds a name for the failure message, the frames, and the phases expected over all
    /// of them. The two arrays need not match in length, since a frame can give no touch, one or
    /// two: the three frames of the one-frame click give two phases.
    /// </summary>
    public static TheoryData<string, MouseFrame[], TouchPhase[]> MouseScripts() => new()
    {
        { "press, hold still, drag, release", new[] { new MouseFrame(true, true, false, 10, 10), new(false, true, false, 10, 10), new(false, true, false, 30, 12), new(false, false, true, 30, 12) },
            new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended } },
        { "a click inside one frame ends on the next", new[] { new MouseFrame(true, false, true, 5, 5), new(false, false, false, 5, 5), new(false, false, false, 5, 5) },
            new[] { TouchPhase.Began, TouchPhase.Ended } },
        { "a release with no press makes nothing", new[] { new MouseFrame(false, false, true, 5, 5), new(false, false, false, 5, 5) },
            Array.Empty<TouchPhase>() },
        { "a button already held when the window got it is ignored", new[] { new MouseFrame(false, true, false, 5, 5), new(false, true, false, 9, 5), new(false, false, true, 9, 5) },
            Array.Empty<TouchPhase>() },
        { "a lost release still ends the touch", new[] { new MouseFrame(true, true, false, 5, 5), new(false, false, false, 5, 5) },
            new[] { TouchPhase.Began, TouchPhase.Ended } },
        { "a click right after a one-frame click", new[] { new MouseFrame(true, false, true, 5, 5), new(true, true, false, 7, 7), new(false, false, true, 7, 7) },
            new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended } },
    };

    [Theory]
    [MemberData(nameof(MouseScripts))]
    public void The_mouse_plays_touch_zero(string script, MouseFrame[] frames, TouchPhase[] phases)
    {
        var touches = Run(frames);
        Assert.True(phases.SequenceEqual(touches.Select(t => t.Phase)), $"{script}: got {string.Join(", ", touches.Select(t => t.Phase))}");
        // This also passes on an empty list, so the scripts that expect no touches need no case of
        // their own.
        Assert.All(touches, t => Assert.Equal(MouseTouch.TouchIndex, t.Index));
    }

    [Fact]
    public void Device_readings_become_engine_input_with_the_origin_at_the_bottom_left()
    {
        var input = new RaylibInput();
        // Starts at 1 by 1, so the size asserted below can only have come from the sample.
        var screen = new Screen(1, 1);
        var state = new InputState();
        input.Apply(new DeviceSample { ScreenWidth = 800, ScreenHeight = 600, MousePosition = new Vector2(100, 50), MousePressed = true, MouseHeld = true }, state, screen);

        Assert.Equal((800, 600), (screen.Width, screen.Height));
        // The device counts y down from the top and the engine up from the bottom: 600 - 50 = 550,
        // while x stays 100.
        Assert.Equal(new Vector2(100, 550), state.MousePosition);
        Assert.True(state.MouseDown && state.MouseHeld && !state.MouseUp);
        var touch = Assert.Single(state.Touches);
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 550)), touch);
    }

    /// <summary>
    /// The stick rows fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2)
    /// / (1 - 0.2) = 0.5. Opposite keys cancel, a key plus the stick stops at 1 rather than 1.5,
    /// and NaN counts as no push.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 0f, -1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, false, 0.1f, 0f)]
    [InlineData(false, false, 0.2f, 0f)]
    [InlineData(false, false, 0.6f, 0.5f)]
    [InlineData(false, false, -1f, -1f)]
    [InlineData(false, true, 0.6f, 1f)]
    [InlineData(false, false, float.NaN, 0f)]
    public void The_horizontal_axis_adds_keys_and_the_stick_past_its_dead_zone(bool left, bool right, float stick, float expected)
    {
        var state = new InputState();
        new RaylibInput().Apply(new DeviceSample { ScreenWidth = 10, ScreenHeight = 10, LeftHeld = left, RightHeld = right, StickX = stick }, state, new Screen(540, 960));
        Assert.Equal(expected, state.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Touch_points_get_phases_and_indices_after_the_mouse()
    {
        var tracker = new TouchTracker();
        // Ids and positions run in parallel: At[i] is where the finger Ids[i] is. An id missing
        // from a frame means that finger was lifted.
        var frames = new (int[] Ids, Vector2[] At)[]
        {
            (new[] { 0 }, new[] { new Vector2(1, 1) }),
            (new[] { 0, 3 }, new[] { new Vector2(1, 1), new Vector2(5, 5) }),
            (new[] { 3 }, new[] { new Vector2(6, 5) }),
            (Array.Empty<int>(), Array.Empty<Vector2>()),
            (Array.Empty<int>(), Array.Empty<Vector2>()),
        };
        var seen = new List<string>();
        foreach (var (ids, at) in frames)
        {
            var state = new InputState();
            tracker.Update(ids, at, state);
            seen.Add(string.Join(" ", state.Touches.Select(t => $"{t.Index}:{t.Phase}")));
        }
        // The index is the id plus one, because zero belongs to the mouse: id 3 shows as 4. In the
        // third frame id 0 is gone, so its end is listed after the finger still down. The last,
        // empty frame shows that an end is reported once only.
        Assert.Equal(new[] { "1:Began", "1:Stationary 4:Began", "4:Moved 1:Ended", "4:Ended", "" }, seen);
    }

    [Theory]
    // raylib saw nothing, but a press and release came between the frames: a press and release now.
    [InlineData(false, false, false, true, "DU", "Began|Ended")]
    // raylib's own report stands whenever it saw an edge or a held button.
    [InlineData(true, true, false, true, "DH", "Began|Stationary")]
    [InlineData(false, true, false, true, "H", "")]
    [InlineData(false, false, false, false, "", "")]
    public void A_tap_between_two_frames_is_a_press_and_release_whose_touch_ends_in_the_next_frame(bool pressed, bool held, bool released, bool tapped, string flags, string phases)
    {
        // One converter must see both samples, since the end of a tap's touch waits in it for the
        // second frame.
        var input = new RaylibInput();
        var screen = new Engine.Input.Screen(540, 960);
        var first = new InputState();
        input.Apply(new DeviceSample { ScreenWidth = 540, ScreenHeight = 960, MousePosition = new Vector2(50, 900), MousePressed = pressed, MouseHeld = held, MouseReleased = released, MouseTappedWithinFrame = tapped }, first, screen);
        var second = new InputState();
        // Only the held state carries over; the edges and the tap flag are left false, so an Ended
        // here comes from what the converter remembered.
        input.Apply(new DeviceSample { ScreenWidth = 540, ScreenHeight = 960, MousePosition = new Vector2(50, 900), MouseHeld = held }, second, screen);

        Assert.Equal(flags, (first.MouseDown ? "D" : "") + (first.MouseHeld ? "H" : "") + (first.MouseUp ? "U" : ""));
        Assert.Equal(phases, string.Join("|", first.Touches.Concat(second.Touches).Select(t => t.Phase)));
        // 960 - 900 = 60 from the bottom. Rows without touches in the first frame pass trivially.
        Assert.All(first.Touches, t => Assert.Equal(new Vector2(50, 60), t.Position));
    }
}
