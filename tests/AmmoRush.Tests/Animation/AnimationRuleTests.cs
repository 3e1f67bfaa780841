/*
 * Checks the rules that controllers, clips and tracks enforce through Validate, without running an
 * animator. Rules collects the errors of one target as pairs of field and message. The controller
 * test starts from a valid controller and breaks it in one place per row, while the clip and track
 * tests build small broken objects directly.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;

namespace AmmoRush.Tests.Animation;

public class AnimationRuleTests
{
    static IReadOnlyList<(string Field, string Message)> Rules(IValidatable target)
    {
        var report = new ValidationReport();
        target.Validate(report);
        return report.Errors;
    }

    /// <summary>
    /// Each row holds the breakage name that the switch below acts on, the field to be blamed and a
    /// part of the message. A new row needs a matching case, or the controller stays valid and the
    /// test fails.
    /// </summary>
    public static TheoryData<string, string, string> BrokenControllers => new()
    {
        { "default", "DefaultState", "\"Nowhere\" is no state" },
        { "duplicate", "States", "two states are named \"Idle\"" },
        { "next", "States", "goes on to \"Later\", which is no state" },
        { "speed", "States", "speed -1" },
        { "clip", "States", "has no clip" },
        { "to", "Transitions", "goes to \"Sky\", which is no state" },
        { "from", "Transitions", "leaves \"Limbo\", which is no state" },
        { "trigger", "Transitions", "has no trigger" },
        { "fade", "CrossFade", "must be 0 or more" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_broken_controller_breaks_one_rule(string breakage, string field, string message)
    {
        var c = Rig.Controller(0.15f);
        // Shows that the starting controller is valid, so the single error found later must come
        // from the breakage.
        Assert.Empty(Rules(c));
        switch (breakage)
        {
            case "default": c.DefaultState = "Nowhere"; break;
            // Borrows an existing clip, because a state without one would add a second error and
            // fail the Assert.Single below.
            case "duplicate": c.States.Add(new AnimatorState { Name = "Idle", Clip = c.States[0].Clip }); break;
            case "next": c.States[3].Next = "Later"; break;
            case "speed": c.States[1].Speed = -1f; break;
            case "clip": c.States[0].Clip = null; break;
            case "to": c.Transitions[0].To = "Sky"; break;
            case "from": c.Transitions[0].From = "Limbo"; break;
            case "trigger": c.Transitions[1].Trigger = ""; break;
            case "fade": c.CrossFade = -0.1f; break;
        }
        var (f, m) = Assert.Single(Rules(c));
        Assert.Equal(field, f);
        Assert.Contains(message, m);
    }

    [Fact]
    public void A_clip_needs_a_length_one_track_per_limb_and_keys_inside_it()
    {
        // One clip breaks three rules at once: its length is 0, both tracks name Body, and the
        // rotation key at 2 lies past the end. The checks use Contains, so the order of the errors
        // does not matter.
        var clip = Rig.Clip(0f, false,
            Rig.Track("Body", positions: new[] { (0f, Vector3.Zero) }),
            Rig.Track("Body", rotations: new[] { (2f, Vector3.Zero) }));
        var errors = Rules(clip);
        Assert.Contains(errors, e => e.Field == "Length");
        Assert.Contains(errors, e => e.Message.Contains("limb \"Body\" has two tracks"));
        Assert.Contains(errors, e => e.Message.Contains("Rotations key at 2"));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("/Body", true)]
    [InlineData("Body//ArmL", true)]
    [InlineData("Body/ArmL", false)]
    public void A_track_names_a_child_path_and_keeps_its_keys_in_order(string path, bool broken)
    {
        var track = Rig.Track(path, rotations: new[] { (0f, Vector3.Zero), (0.5f, Vector3.One) });
        Assert.Equal(broken, Rules(track).Any(e => e.Field == "Path"));
        // Puts the key at 0.5 before the key at 0. The error is expected under Rotations whether
        // or not the path is valid.
        track.Rotations.Reverse();
        Assert.Contains(Rules(track), e => e.Field == "Rotations");
    }
}
