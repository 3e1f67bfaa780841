namespace AmmoRush.Engine.Files;

/// <summary>
/// Authored-value rules that a component, data asset or record checks for the validate command:
/// what loads fine but would misbehave in play (limits that are both 0, a tower without parts).
/// </summary>
public interface IValidatable
{
    void Validate(ValidationReport report);
}

/// <summary>Collects the rule breaks of one authored thing; each names a field and the rule.</summary>
public sealed class ValidationReport
{
    readonly List<(string Field, string Message)> _errors = new();

    public IReadOnlyList<(string Field, string Message)> Errors => _errors;

    /// <summary>
    /// The root objects of the scene file being checked (built, not live), for rules that look
    /// beyond their own object; empty for templates and data assets.
    /// </summary>
    public IReadOnlyList<World.SceneObject> SceneRoots { get; init; } = Array.Empty<World.SceneObject>();

    /// <summary>The registry the checked file was read with, for names it must hold (sprites); null when checked alone.</summary>
    public TypeRegistry? Registry { get; init; }

    /// <summary>
    /// Null when the scene of that name ("Level3") loads; otherwise the first error line of its
    /// load, for rules about the scenes a thing will load. Every scene loads when nothing is given.
    /// </summary>
    public Func<string, string?> SceneProblem { get; init; } = static _ => null;

    /// <summary>Reports that <paramref name="field"/> breaks a rule ("must be at least 2, but is 1").</summary>
    public void Error(string field, string message) => _errors.Add((field, message));
}
