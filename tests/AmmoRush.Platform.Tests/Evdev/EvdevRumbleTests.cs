/*
 * Drives GamepadHaptics and EvdevRumble against a fake kernel that journals each upload, play,
 * stop, erase and close with its time. A Rig joins the three: a test adds devices, plays patterns,
 * steps frames with Run, then compares the journal, the open nodes and the info lines. The tests
 * cover the timing of pulses, the choice of the pad, its loss and return, and refusals by the
 * kernel. The last one checks request numbers and structure sizes against the Linux ABI.
 */
using System.Runtime.CompilerServices;
using AmmoRush.Engine.Platform;
using AmmoRush.Platform.Raylib.Haptics;
using AmmoRush.Platform.Raylib.Haptics.Evdev;

namespace AmmoRush.Platform.Tests.Evdev;

/// <summary>The vibration patterns reaching a gamepad's event device, against a simulated kernel.</summary>
public class EvdevRumbleTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the haptics and the fake kernel of one test; disposing it disposes the haptics, which
    /// lets go of an open pad.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly FakeEvdevKernel Kernel = new();
        public readonly List<string> Info = new();
        /// <summary>
        /// Read through a lambda at the time of need, so a test can change the name after the
        /// rumble has been built.
        /// </summary>
        public string? GamepadName = "Pad";
        public readonly EvdevRumble Rumble;
        public readonly GamepadHaptics Haptics;

        public Rig(bool supported = true)
        {
            // The Info on the left belongs to the rumble, the one on the right is this rig's list;
            // field initialisers have already run, so the list exists here.
            Rumble = new EvdevRumble(Kernel, () => GamepadName, FakeEvdevKernel.Directory, supported) { Info = Info.Add };
            Haptics = new GamepadHaptics(() => true, Rumble);
        }

        /// <summary>
        /// The first effect uploaded to the device gets firstId as its id, which lets a test tell
        /// the kernel's id from a fixed zero.
        /// </summary>
        public FakeEvdevKernel.Device AddPad(string node, string name = "Pad", short firstId = 0) =>
            Kernel.Add(node, new FakeEvdevKernel.Device { Name = name, FirstId = firstId });

        /// <summary>Frames of 1/60 s, as the host steps the haptics, with the kernel's clock following.</summary>
        public void Run(float seconds)
        {
            // The small tolerance keeps rounding in the summed steps from adding a frame: 0.2 s
            // gives 12 steps, not 13. A span that is no whole number of frames is rounded up.
            for (float t = 0f; t < seconds - 1e-6f; t += Frame)
            {
                // The clock moves before the update, so whatever the update sends is stamped with
                // the end of that frame.
                Kernel.Now += Frame;
                Haptics.Update(Frame);
            }
        }

        public void Dispose() => Haptics.Dispose();
    }

    [Fact]
    public void A_heavy_impact_uploads_one_rumble_effect_plays_it_and_erases_it_when_it_ends()
    {
        using var rig = new Rig();
        rig.AddPad("event3", firstId: 3);
        var pulse = GamepadHaptics.PulsesOf(HapticPattern.Heavy)[0];

        rig.Haptics.Play(HapticPattern.Heavy);
        var upload = Assert.Single(rig.Kernel.Uploads);
        Assert.Equal((ushort)0x50, upload.Type);
        // An id of -1 asks the kernel to allot a new effect instead of changing an existing one.
        Assert.Equal(-1, upload.RequestedId);
        // Motor strengths run from 0 to 1 and are scaled to the full 16 bits, so 0.5 would give
        // 32768. The length goes over in whole milliseconds.
        Assert.Equal((ushort)Math.Round(pulse.LowMotor * 65535), upload.Strong);
        Assert.Equal((ushort)Math.Round(pulse.HighMotor * 65535), upload.Weak);
        Assert.Equal((ushort)Math.Round(pulse.Duration * 1000), upload.Length);
        Assert.Equal((ushort)0, upload.Delay);
        // The play event names the id the kernel gave, not the -1 asked with.
        Assert.Equal(new[] { "upload event3 3", "play event3 3" }, rig.Kernel.Journal);

        // Frames inside the pulse send nothing more; the first past it stops and erases.
        rig.Run(pulse.Duration - Frame);
        Assert.Equal(2, rig.Kernel.Journal.Count);
        // Two frames are enough to step past the pulse's end from one frame before it.
        rig.Run(2 * Frame);
        Assert.Equal(new[] { "upload event3 3", "play event3 3", "stop event3 3", "erase event3 3" }, rig.Kernel.Journal);
        Assert.True(rig.Kernel.Times[^1] >= pulse.Duration);
        Assert.Null(rig.Haptics.Playing);
        Assert.Equal(new[] { "Gamepad rumble on /dev/input/event3 (Pad)." }, rig.Info);
    }

    [Fact]
    public void The_success_pattern_keeps_its_gap_and_plays_its_second_pulse_for_what_is_left_of_it()
    {
        using var rig = new Rig();
        rig.AddPad("event0");
        var pulses = GamepadHaptics.PulsesOf(HapticPattern.Success).ToArray();

        rig.Haptics.Play(HapticPattern.Success);
        rig.Run(pulses[1].Start + pulses[1].Duration + 2 * Frame);

        Assert.Equal(new[]
        {
            "upload event0 0", "play event0 0", "stop event0 0", "erase event0 0",
            "upload event0 0", "play event0 0", "stop event0 0", "erase event0 0",
        }, rig.Kernel.Journal);
        // Times runs parallel to the journal: entries 0 and 4 are the uploads, 2 and 6 the stops.
        // An action falls on the first frame at or after its due time, so it may be up to one
        // frame late; 1e-4 covers rounding.
        var t = rig.Kernel.Times;
        Assert.InRange(t[2], pulses[0].Duration, pulses[0].Duration + Frame + 1e-4f);
        Assert.InRange(t[4], pulses[1].Start, pulses[1].Start + Frame + 1e-4f);
        Assert.InRange(t[6], pulses[1].Start + pulses[1].Duration, pulses[1].Start + pulses[1].Duration + Frame + 1e-4f);
        // Started a little after its start, the second pulse still ends on time.
        var second = rig.Kernel.Uploads[1];
        // The length is what remains until the planned end. A pulse due at 0.10 s for 0.05 s but
        // uploaded at 0.11 s would need at least 39 ms, with 1 ms allowed for rounding, and at
        // most its full 50 ms.
        Assert.InRange(second.Length, (pulses[1].Start + pulses[1].Duration - t[4]) * 1000 - 1, pulses[1].Duration * 1000);
    }

    [Fact]
    public void A_pattern_played_over_another_stops_and_erases_the_first_and_both_reach_the_pad()
    {
        using var rig = new Rig();
        rig.AddPad("event1");
        // No frame passes between the three calls, so each stop and erase comes from Play itself.
        // Erasing before the next upload frees the id, which is why 0 returns each time.
        rig.Haptics.Play(HapticPattern.Heavy);
        rig.Haptics.Play(HapticPattern.Heavy);
        rig.Haptics.Play(HapticPattern.Medium);

        Assert.Equal(new[]
        {
            "upload event1 0", "play event1 0", "stop event1 0", "erase event1 0",
            "upload event1 0", "play event1 0", "stop event1 0", "erase event1 0",
            "upload event1 0", "play event1 0",
        }, rig.Kernel.Journal);
        Assert.Equal((ushort)Math.Round(GamepadHaptics.PulsesOf(HapticPattern.Medium)[0].Duration * 1000), rig.Kernel.Uploads[^1].Length);
    }

    [Fact]
    public void Switching_off_stops_the_motors_at_once_and_keeps_them_still_until_switched_on()
    {
        using var rig = new Rig();
        rig.AddPad("event1");
        rig.Haptics.Play(HapticPattern.Failure);
        // The setter itself must stop and erase; no update runs before the journal is checked.
        rig.Haptics.Enabled = false;
        Assert.Equal(new[] { "upload event1 0", "play event1 0", "stop event1 0", "erase event1 0" }, rig.Kernel.Journal);

        rig.Haptics.Play(HapticPattern.Heavy);
        rig.Run(0.5f);
        // Still the four entries from before: a pattern played while switched off reaches the
        // kernel neither at once nor in later frames.
        Assert.Equal(4, rig.Kernel.Journal.Count);

        rig.Haptics.Enabled = true;
        rig.Haptics.Play(HapticPattern.Heavy);
        Assert.Equal("play event1 0", rig.Kernel.Journal[^1]);
    }

    [Fact]
    public void An_effect_whose_stop_is_refused_is_still_erased_and_the_refusal_is_said_once()
    {
        using var rig = new Rig();
        rig.Kernel.Add("event2", new FakeEvdevKernel.Device { Name = "Pad", StopErrno = 22 });
        for (int i = 0; i < 3; i++)
        {
            rig.Haptics.Play(HapticPattern.Heavy);
            // Must outlast the heavy pulse, since the third erase can only come from the frames
            // after the last Play.
            rig.Run(0.2f);
        }

        Assert.Equal(3, rig.Kernel.Journal.Count(l => l == "erase event2 0"));
        // A refused stop does not count as losing the pad, so the node stays open for the next
        // pulse.
        Assert.Equal(new[] { "event2" }, rig.Kernel.OpenNodes);
        // Skips the line that announces the pad; three refusals may add just one more.
        Assert.Equal("Gamepad rumble: /dev/input/event2 did not take a rumble event (errno 22).", Assert.Single(rig.Info.Skip(1)));
    }

    [Fact]
    public void Disposing_stops_and_erases_a_playing_effect_and_closes_the_pad()
    {
        // Disposed by hand, not with a using, because the journal is checked afterwards. The
        // effect must be erased before the close, while the node can still take requests.
        var rig = new Rig();
        rig.AddPad("event1");
        rig.Haptics.Play(HapticPattern.Vibrate);
        rig.Dispose();
        Assert.Equal(new[] { "upload event1 0", "play event1 0", "stop event1 0", "erase event1 0", "close event1" }, rig.Kernel.Journal);
        Assert.Empty(rig.Kernel.OpenNodes);
    }

    /// <summary>
    /// A matching name wins over a lower node number, and case is ignored: "pad b" finds event10
    /// although event2 can rumble too. Being named like the gamepad is not enough, as the wheel
    /// shows, which has force feedback but no rumble.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Pads => new()
    {
        // Devices as node:name:kind (rumble; ff: force feedback without rumble; key: neither; denied: no permission), or a
        // bare file name of another kind of node; the gamepad's name; the node chosen; the reason when none.
        { "event0:Keyboard:key,event1:Pad:rumble,mouse0,js0", "Pad", "event1", "" },
        { "event0:Wheel:ff", "Wheel", null, "none of the 1 event devices under /dev/input can rumble" },
        { "event2:Pad A:rumble,event10:Pad B:rumble", "Pad B", "event10", "" },
        { "event2:Pad A:rumble,event10:Pad B:rumble", "pad b", "event10", "" },
        // No name matches: the lowest-numbered pad, event2 before event10.
        { "event10:Pad B:rumble,event2:Pad A:rumble", "Other", "event2", "" },
        { "event10:Pad B:rumble,event2:Pad A:rumble", null, "event2", "" },
        { "event0:Keyboard:key,event1:Pad:denied", "Pad", null, "no permission to open 1 of the 2 event devices under /dev/input" },
        { "", "Pad", null, "no event devices under /dev/input" },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void The_pad_is_the_rumble_capable_event_device_of_the_gamepads_name(string devices, string? gamepadName, string? chosen, string reason)
    {
        var kernel = new FakeEvdevKernel();
        foreach (string entry in devices.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split(':');
            // An entry without a colon is a file that is no event device, and it must not count in
            // the reasons' totals.
            if (f.Length == 1)
            {
                kernel.OtherFiles.Add(f[0]);
                continue;
            }
            // A denied device is given both abilities, so the failing open is the one thing that
            // rules it out.
            kernel.Add(f[0], new FakeEvdevKernel.Device
            {
                Name = f[1],
                ForceFeedback = f[2] is "rumble" or "ff" or "denied",
                Rumble = f[2] is "rumble" or "denied",
                OpenErrno = f[2] == "denied" ? EvdevAbi.EAcces : 0,
            });
        }

        var pad = RumblePadFinder.Find(kernel, FakeEvdevKernel.Directory, gamepadName, out string why);

        Assert.Equal(chosen, pad is { } p ? Path.GetFileName(p.Path) : null);
        if (chosen is null) Assert.StartsWith(reason, why);
        // Only the chosen node stays open.
        Assert.Equal(chosen is null ? Array.Empty<string>() : new[] { chosen }, kernel.OpenNodes);
    }

    /// <summary>
    /// The flag tells the rumble whether the platform is supported. The last row has a usable pad
    /// but no support, and must stay just as silent.
    /// </summary>
    public static TheoryData<string, bool> Silent => new()
    {
        { "", true },
        { "event4:Pad:denied", true },
        { "event4:Pad:ff", true },
        { "event4:Pad:rumble", false },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void Without_a_pad_it_can_use_the_game_plays_on_in_silence_with_one_info_line(string device, bool supported)
    {
        using var rig = new Rig(supported);
        if (device.Length > 0)
        {
            string[] f = device.Split(':');
            rig.Kernel.Add(f[0], new FakeEvdevKernel.Device
            {
                Name = f[1],
                Rumble = f[2] != "ff",
                OpenErrno = f[2] == "denied" ? EvdevAbi.EAcces : 0,
            });
        }
        for (int i = 0; i < 5; i++)
        {
            rig.Haptics.Play(HapticPattern.Medium);
            rig.Run(0.2f);
        }

        Assert.Empty(rig.Kernel.Uploads);
        Assert.Empty(rig.Kernel.OpenNodes);
        // A node opened for a look may be closed again, but no upload, play, stop or erase may
        // appear. An empty journal passes too.
        Assert.All(rig.Kernel.Journal, line => Assert.StartsWith("close ", line));
        Assert.StartsWith("Gamepad rumble is off: ", Assert.Single(rig.Info));
        // The devices are looked at once, not at every shot.
        Assert.True(rig.Kernel.Listings <= 1, $"{rig.Kernel.Listings} listings");
        // The timing still runs, for whoever reads the motors' strengths.
        rig.Haptics.Play(HapticPattern.Heavy);
        Assert.True(rig.Haptics.LowMotor > 0f);
    }

    [Fact]
    public void A_gamepad_that_gets_a_name_later_is_looked_for_again()
    {
        using var rig = new Rig();
        // The first search fails and its result is kept; the changed name is what sets off a
        // second one, as the same name would not.
        rig.GamepadName = null;
        rig.Haptics.Play(HapticPattern.Heavy);
        Assert.Equal(1, rig.Kernel.Listings);

        rig.AddPad("event7", "Late Pad");
        rig.GamepadName = "Late Pad";
        rig.Run(0.2f);
        rig.Haptics.Play(HapticPattern.Heavy);
        Assert.Equal("play event7 0", rig.Kernel.Journal[^1]);
    }

    [Fact]
    public void An_unplugged_pad_is_let_go_and_its_new_node_takes_the_same_pulse()
    {
        using var rig = new Rig();
        rig.AddPad("event3");
        rig.Haptics.Play(HapticPattern.Heavy);
        // Lets the first pulse end, which makes four journal entries; these are the ones skipped
        // below.
        rig.Run(0.2f);

        rig.Kernel.Unplug("event3");
        rig.AddPad("event5");
        // This Play meets the missing node, closes it, searches again and sends its pulse to
        // event5, so the shot that discovers the loss is not itself lost.
        rig.Haptics.Play(HapticPattern.Heavy);

        Assert.Equal(new[] { "close event3", "upload event5 0", "play event5 0" }, rig.Kernel.Journal.Skip(4));
        Assert.Equal(new[] { "event5" }, rig.Kernel.OpenNodes);
        Assert.Equal(new[]
        {
            "Gamepad rumble on /dev/input/event3 (Pad).",
            "Gamepad rumble: /dev/input/event3 is gone.",
            "Gamepad rumble on /dev/input/event5 (Pad).",
        }, rig.Info);
    }

    [Fact]
    public void An_unplugged_pad_with_no_other_leaves_silence_and_one_line_more()
    {
        using var rig = new Rig();
        rig.AddPad("event3");
        rig.Haptics.Play(HapticPattern.Heavy);
        // Pulled out in mid-pulse, so the loss shows when the frames that follow try to end the
        // effect.
        rig.Kernel.Unplug("event3");
        rig.Run(0.2f);
        for (int i = 0; i < 3; i++)
        {
            rig.Haptics.Play(HapticPattern.Heavy);
            rig.Run(0.2f);
        }

        Assert.Empty(rig.Kernel.OpenNodes);
        // One search at the first Play and one after the loss; the three later shots must not
        // search again.
        Assert.Equal(2, rig.Kernel.Listings);
        Assert.Equal(new[]
        {
            "Gamepad rumble on /dev/input/event3 (Pad).",
            "Gamepad rumble: /dev/input/event3 is gone.",
            "Gamepad rumble is off: no event devices under /dev/input.",
        }, rig.Info);
    }

    /// <summary>
    /// A request number packs the direction in the top two bits, the size in the next 14, then the
    /// type byte 0x45 and the command byte. 0x81004506 is a read of 0x100 = 256 bytes with command
    /// 0x06.
    /// </summary>
    [Theory]
    [InlineData("EVIOCGNAME(256)", 0x81004506u)]
    [InlineData("EVIOCGBIT(0, 8)", 0x80084520u)]
    [InlineData("EVIOCGBIT(EV_FF, 16)", 0x80104535u)]
    [InlineData("EVIOCSFF", 0x40304580u)]
    [InlineData("EVIOCRMFF", 0x40044581u)]
    public void Request_numbers_and_structures_are_the_64_bit_kernels(string request, uint expected)
    {
        nuint actual = request switch
        {
            "EVIOCGNAME(256)" => EvdevAbi.GetName(256),
            "EVIOCGBIT(0, 8)" => EvdevAbi.GetBits(0, EvdevAbi.BitBytes(EvdevAbi.EvMax)),
            "EVIOCGBIT(EV_FF, 16)" => EvdevAbi.GetBits(EvdevAbi.EvFf, EvdevAbi.BitBytes(EvdevAbi.FfMax)),
            "EVIOCSFF" => EvdevAbi.SetEffect,
            _ => EvdevAbi.RemoveEffect,
        };
        Assert.Equal(expected, (uint)actual);
        // 48 is the 0x30 in the size field of EVIOCSFF, so a changed layout would no longer fit
        // its request. An input event is 16 bytes of time, two 16-bit fields and a 32-bit value.
        Assert.Equal(48, Unsafe.SizeOf<FfEffect>());
        Assert.Equal(24, Unsafe.SizeOf<InputEvent>());
    }
}
