using AmmoRush.Engine;
using AmmoRush.Engine.Platform;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Game;

/// <summary>
/// Vibration feedback: one operation per kind of moment, each playing one pattern of the
/// haptics library at once. Devices without patterns get the library's plain vibration instead.
/// </summary>
public class HapticSystem : PluginSystem
{
    /// <summary>
    /// The one in use in the running game: the instance most recently initialised (see <see cref="Initialize"/>), until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static HapticSystem? Current => Ambient.Services.Get<HapticSystem>();

    /// <summary>Whether output is switched on when the service starts; nothing changes it, and nothing stores it.</summary>
    public bool isVibration = true;

    /// <summary>Stores the prefix (unused by this service) and publishes this service in <see cref="Current"/>.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Runtime.Services.Publish(this);
    }

    // The library's switch is global, so each level's service switches output on again.
    protected override void OnFirstFrame() => HapticsAllowed(isVibration);

    protected override void OnDestroyed()
    {
        Scene?.Runtime.Services.Withdraw(this);
    }

    /// <summary>Switches all output of the haptics library on or off; <see cref="isVibration"/> stays as it is.</summary>
    public void HapticsAllowed(bool vibration) => Runtime.Haptics.Enabled = vibration;

    /// <summary>The win.</summary>
    public void ActivateWin() => Runtime.Haptics.Play(HapticPattern.Success);

    /// <summary>A knock-out or a lost boss fight.</summary>
    public void ActivateFail() => Runtime.Haptics.Play(HapticPattern.Failure);

    public void ActivateLight() => Runtime.Haptics.Play(HapticPattern.Light);

    /// <summary>Each shot fired.</summary>
    public void ActivateMedium() => Runtime.Haptics.Play(HapticPattern.Medium);

    /// <summary>Money pickups and damage and fire-rate gates.</summary>
    public void ActivateHeavy() => Runtime.Haptics.Play(HapticPattern.Heavy);
}
