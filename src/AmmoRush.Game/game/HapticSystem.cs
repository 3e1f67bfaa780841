using AmmoRush.Engine.Platform;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Game;

/// <summary>
/// Vibration feedback: one operation per kind of moment, each playing one pattern of the
/// haptics library at once. Devices without patterns get the library's plain vibration instead.
/// </summary>
public class HapticSystem : PluginSystem
{
    /// <summary>The service in use on this thread's game, set by <see cref="Initialize"/>.</summary>
    [ThreadStatic] public static HapticSystem? Current;

    /// <summary>Whether output is switched on when the service starts; nothing changes it, and nothing stores it.</summary>
    [NonSerialized] public bool isVibration = true;

    /// <summary>Stores the prefix (unused by this service) and publishes this service in <see cref="Current"/>.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Current = this;
    }

    // The library's switch is global, so each level's service switches output on again.
    protected override void OnFirstFrame() => HapticsAllowed(isVibration);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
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
