/*
 * Appends "Label.step" strings to a list the test supplies, so probes that share one list show the
 * order in which their steps came relative to each other.
 */
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Support;

/// <summary>A component that writes every lifecycle step it hears into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Steps heard while this is null are dropped, so it must be set before the first step a test
    /// wants to see.
    /// </summary>
    public List<string>? Journal;
    [Authored] public string Label = "probe";

    void Note(string step) => Journal?.Add($"{Label}.{step}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnTriggerBegin(Collider other) => Note("trigger-begin");
    protected internal override void OnDestroyed() => Note("destroyed");
}
