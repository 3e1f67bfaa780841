/*
 * Tests a countdown timer in frames of 1/60 s: when it completes, what its label shows and who
 * hears of the completion. The fixture puts the timer and an optional label on one object and
 * notes the frame number of each completion, so tests can check both how often and when it
 * happened. A timer needs two calls to run, SetTimer for the value and SetTimerActive for the
 * start. Time can run out in two ways, by stepping frames or through DeductTimer, and the two
 * treat zero differently.
 */
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Components;

namespace AmmoRush.Tests.Components;

public class GameTimerTests
{
    sealed class Fixture : IDisposable
    {
        public Fixture(bool withLabel = true, string prefix = "", string suffix = "")
        {
            World = new ComponentWorld();
            var obj = World.Object("Timer");
            if (withLabel) Label = obj.AddComponent<TextLabel>();
            // The label is handed over even when it is null, so the same fixture also covers a
            // timer that has nothing to write to.
            Timer = new GameTimer { _timerText = Label, _timerPrefix = prefix, _timerSuffix = suffix };
            obj.AddComponent(Timer);
            Timer.OnCompleteEvent += () => CompletedInFrames.Add(Frame);
            // This first frame goes straight to the world and is not counted, so Frame stays 0
            // until a test steps the fixture.
            World.Step();
        }

        public ComponentWorld World { get; }
        public TextLabel? Label { get; }
        public GameTimer Timer { get; }
        public List<int> CompletedInFrames { get; } = new();
        public int Frame { get; private set; }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // Counted before the world steps, so a completion raised inside the first step is
                // recorded as frame 1. Stepping World directly would leave the count behind.
                Frame++;
                World.Step();
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_running_timer_completes_once_in_the_first_frame_at_or_below_zero_and_stops(bool withLabel)
    {
        using var f = new Fixture(withLabel);
        f.Timer.SetTimer(3f);
        f.Timer.SetTimerActive(true);
        // 3 s are 180 frames, so after 179 some time must be left. Rounding in the repeated
        // subtraction may move the end by one frame, hence the range 180 to 181 below.
        f.Step(179);
        Assert.Empty(f.CompletedInFrames);
        Assert.True(f.Timer.GetValue() > 0f);

        f.Step(2);
        int frame = Assert.Single(f.CompletedInFrames);
        Assert.InRange(frame, 180, 181);
        Assert.False(f.Timer.IsActive);
        float last = f.Timer.GetValue();
        // The running timer is not set back to zero: it keeps the remainder of its last frame,
        // which can be at most one frame's length below zero.
        Assert.InRange(last, -1f / 60f, 0f);

        f.Step(60);
        Assert.Single(f.CompletedInFrames);
        Assert.Equal(last, f.Timer.GetValue());
    }

    /// <summary>
    /// Completion needs a countdown that passes from above zero to zero or below. A timer that
    /// starts there stays active, keeps its value and reports nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]  // never set
    [InlineData(true, 0f)]
    [InlineData(true, -1f)]
    public void A_timer_started_at_zero_or_below_never_counts_down_nor_completes(bool set, float value)
    {
        using var f = new Fixture();
        if (set) f.Timer.SetTimer(value);
        f.Timer.SetTimerActive(true);
        f.Step(30);
        Assert.Empty(f.CompletedInFrames);
        Assert.Equal(value, f.Timer.GetValue());
        Assert.True(f.Timer.IsActive);
    }

    /// <summary>
    /// Amounts are applied in turn without stepping a frame. For '-2,3' from 0, the first call
    /// raises the value to 2 and completes nothing; the second would give -1, is held at 0 and
    /// completes once.
    /// </summary>
    [Theory]
    [InlineData(3f, false, "5", 0f, 1)]
    [InlineData(3f, true, "5", 0f, 1)]
    [InlineData(3f, false, "3", 0f, 1)]      // exactly used up
    [InlineData(3f, false, "5,1", 0f, 2)]    // every call that leaves it at 0 completes again
    [InlineData(3f, false, "1", 2f, 0)]
    [InlineData(3f, true, "-2", 5f, 0)]      // a negative amount adds time
    [InlineData(0f, false, "-2,3", 0f, 1)]
    public void DeductTimer_takes_time_off_down_to_zero_and_completes_whenever_it_leaves_zero(float start, bool active, string amounts, float expected, int completions)
    {
        using var f = new Fixture();
        f.Timer.SetTimer(start);
        f.Timer.SetTimerActive(active);
        foreach (var amount in amounts.Split(',')) f.Timer.DeductTimer(float.Parse(amount, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, f.Timer.GetValue());
        Assert.Equal(completions, f.CompletedInFrames.Count);
        // A completion switches the timer off; without one the active flag stays as it was set.
        Assert.Equal(active && completions == 0, f.Timer.IsActive);
    }

    [Fact]
    public void The_label_shows_prefix_time_with_one_decimal_and_suffix_and_a_pause_keeps_both()
    {
        using var f = new Fixture(prefix: "Time ", suffix: " s");
        f.Timer.SetTimer(12f);
        // No frame has passed since SetTimer, so the call itself must have written the label.
        Assert.Equal("Time 12.0 s", f.Label!.Text);
        Assert.False(f.Timer.IsActive); // setting a time does not start it

        f.Timer.SetTimerActive(true);
        f.Step(30);
        Assert.Equal("Time 11.5 s", f.Label.Text);

        f.Timer.SetTimerActive(false);
        float value = f.Timer.GetValue();
        f.Step(60);
        Assert.Equal(value, f.Timer.GetValue());
        Assert.Equal("Time 11.5 s", f.Label.Text);

        f.Timer.SetTimerActive(true);
        f.Step(30);
        Assert.Equal("Time 11.0 s", f.Label.Text);
    }

    [Fact]
    public void The_label_is_rewritten_only_when_its_text_changes_and_an_outside_change_is_repaired()
    {
        using var f = new Fixture();
        f.Timer.SetTimer(10f);
        f.Timer.SetTimerActive(true);
        f.Step();
        var shown = f.Label!.Text;
        Assert.Equal("10.0", shown);
        // About 9.98 s remain after one frame and 9.97 after two, both shown as 10.0. Assert.Same
        // then proves that the very same string object is still in the label.
        f.Step();
        Assert.Same(shown, f.Label.Text);

        f.Label.Text = "something else";
        // The timer's own text is still 10.0, so the repair depends on comparing with what the
        // label holds now, not with the text last written.
        f.Step();
        Assert.Equal("10.0", f.Label.Text);
    }

    [Fact]
    public void The_scene_event_is_raised_at_every_completion_right_after_the_callback_and_a_restart_from_it_is_overruled()
    {
        using var f = new Fixture();
        var order = new List<string>();
        f.Timer.OnCompleteEvent += () => order.Add("callback");
        f.Timer.TimerCompletedEvent.AddListener(() => order.Add("event"));
        f.Timer.TimerCompletedEvent.AddListener(() => f.Timer.SetTimerActive(true));

        f.Timer.SetTimer(0.5f);
        f.Timer.SetTimerActive(true);
        // 40 frames go past the end at 30. Since the listener sets the timer active during the
        // event, the flag must be cleared after the listeners have run.
        f.Step(40);
        Assert.Equal(new[] { "callback", "event" }, order);
        Assert.False(f.Timer.IsActive); // stopped after both, whatever the listeners did

        // The value is already at or below zero and the timer is stopped, yet each deduction ends
        // at zero and so raises both notifications again.
        f.Timer.DeductTimer(1f);
        f.Timer.DeductTimer(1f);
        Assert.Equal(new[] { "callback", "event", "callback", "event", "callback", "event" }, order);
    }
}
