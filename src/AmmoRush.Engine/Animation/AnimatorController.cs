using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>
/// The states an <see cref="Animator"/> moves between: each plays a clip; triggers move from one
/// state to another by the <see cref="Transitions"/>, each switch blending from the last pose over
/// <see cref="CrossFade"/> seconds. A rule for the current state wins over a rule for any state.
/// </summary>
public sealed class AnimatorController : DataAsset, IValidatable
{
    [Authored] public List<AnimatorState> States = new();

    /// <summary>The state an animator starts in.</summary>
    [Authored] public string DefaultState = string.Empty;

    [Authored] public List<AnimatorTransition> Transitions = new();

    /// <summary>Seconds over which a switch of state blends from the old pose to the new one.</summary>
    [Authored] public float CrossFade = 0.15f;

    /// <summary>The index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    /// <summary>The rule that <paramref name="trigger"/> fires in state <paramref name="from"/>: the state's own first, then one for any state; null when none.</summary>
    public AnimatorTransition? Find(int from, string trigger)
    {
        var name = from >= 0 ? States[from].Name : null;
        AnimatorTransition? any = null;
        for (int i = 0; i < Transitions.Count; i++)
        {
            var t = Transitions[i];
            if (t.Trigger != trigger) continue;
            if (t.From.Length == 0) any ??= t;
            else if (t.From == name) return t;
        }
        if (any is not null && from >= 0 && States[from].IgnoreAnyState) return null;
        return any;
    }

    public void Validate(ValidationReport report)
    {
        if (States.Count == 0) report.Error(nameof(States), "must hold at least one state");
        for (int i = 0; i < States.Count; i++)
        {
            var s = States[i];
            if (s.Name.Length == 0) report.Error(nameof(States), $"state {i} has no name");
            else if (IndexOf(s.Name) != i) report.Error(nameof(States), $"two states are named \"{s.Name}\"");
            if (s.Clip is null) report.Error(nameof(States), $"state \"{s.Name}\" has no clip");
            if (!(s.Speed >= 0f)) report.Error(nameof(States), $"state \"{s.Name}\" has speed {s.Speed}; it must be 0 or more");
            if (s.Next.Length > 0 && IndexOf(s.Next) < 0) report.Error(nameof(States), $"state \"{s.Name}\" goes on to \"{s.Next}\", which is no state");
        }
        if (IndexOf(DefaultState) < 0) report.Error(nameof(DefaultState), $"\"{DefaultState}\" is no state");
        for (int i = 0; i < Transitions.Count; i++)
        {
            var t = Transitions[i];
            if (t.Trigger.Length == 0) report.Error(nameof(Transitions), $"rule {i} has no trigger");
            if (t.From.Length > 0 && IndexOf(t.From) < 0) report.Error(nameof(Transitions), $"rule {i} (\"{t.Trigger}\") leaves \"{t.From}\", which is no state");
            if (IndexOf(t.To) < 0) report.Error(nameof(Transitions), $"rule {i} (\"{t.Trigger}\") goes to \"{t.To}\", which is no state");
        }
        if (!(CrossFade >= 0f)) report.Error(nameof(CrossFade), $"must be 0 or more, but is {CrossFade}");
    }
}
