using System.Text.Json;

namespace AmmoRush.Bot;

/// <summary>How one played level ended, as `sim --bot` prints it.</summary>
/// <param name="Level">The level's number, from its scene name; 0 for a scene that is not a level.</param>
/// <param name="Scene">The scene's name.</param>
/// <param name="ProgressionLevel">The stored count of levels advanced when the level ended.</param>
/// <param name="Result">"Win" or "Fail".</param>
/// <param name="Frames">Frames from the level's load to its end.</param>
/// <param name="BulletsLeft">Bullets in the stack at the end.</param>
/// <param name="MoneyBonus">The win's bonus for the bullets left; 0 on a fail.</param>
/// <param name="Money">The stored balance at the end, the bonus included.</param>
/// <param name="BulletsCollected">Bullets from the bundles the runner picked up.</param>
/// <param name="TowerHealth">Health the tower had left, if there is one.</param>
/// <param name="EnemyHealth">Health the enemy had left, if there is one.</param>
/// <param name="Reason">Why a fail happened; null for a win.</param>
/// <param name="Stalled">True when the level did not end in time and was stopped; null otherwise.</param>
public sealed record LevelResult(
    int Level,
    string Scene,
    int ProgressionLevel,
    string Result,
    int Frames,
    int BulletsLeft,
    int MoneyBonus,
    double Money,
    int BulletsCollected,
    double? TowerHealth,
    int? EnemyHealth,
    string? Reason,
    bool? Stalled = null)
{
    public const string Win = "Win";
    public const string Fail = "Fail";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool Won => Result == Win;

    /// <summary>One line of JSON with camel-case names; absent values are left out.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, LevelResultJson.Default.LevelResult);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
[System.Text.Json.Serialization.JsonSerializable(typeof(LevelResult))]
partial class LevelResultJson : System.Text.Json.Serialization.JsonSerializerContext;

