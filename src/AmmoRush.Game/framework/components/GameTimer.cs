using System.Globalization;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// A countdown with an optional label and a completion callback. It starts inactive at 0: a user
/// sets a time with <see cref="SetTimer"/>, then starts it with <see cref="SetTimerActive"/>. The
/// frame in which it reaches 0 or less fires <see cref="OnCompleteEvent"/> once and stops it.
/// </summary>
public class GameTimer : Component
{
    // Room for any float written with one decimal (the largest has 39 digits before the point).
    const int NumberCapacity = 64;

    /// <summary>Fired when the timer runs out, and on each <see cref="DeductTimer"/> that leaves it at 0.</summary>
    public Action? OnCompleteEvent;

    /// <summary>
    /// Raised at the same moments as <see cref="OnCompleteEvent"/>, right after it, so that a scene
    /// file can bind what happens when the timer runs out. The timer is stopped only after both,
    /// so a bound call that starts it again is overruled; restart it from a later event instead.
    /// </summary>
    [Authored] public readonly SceneEvent TimerCompletedEvent = new();

    /// <summary>Where the time is shown, if anywhere.</summary>
    [Authored] public TextLabel? _timerText;

    /// <summary>Shown before the number.</summary>
    [Authored] public string _timerPrefix = string.Empty;

    /// <summary>Shown after the number.</summary>
    [Authored] public string _timerSuffix = string.Empty;

    internal bool _isActive;
    internal float _currentTimer;

    /// <summary>Whether the countdown runs.</summary>
    public bool IsActive => _isActive;

    /// <summary>Starts or pauses the countdown; the value and the label stay as they are.</summary>
    public void SetTimerActive(bool value) => _isActive = value;

    /// <summary>Sets the time left and shows it; the countdown does not start by this.</summary>
    public void SetTimer(float value)
    {
        _currentTimer = value;
        UpdateLabel();
    }

    /// <summary>The time left in seconds; after the countdown ends it may lie slightly below 0.</summary>
    public float GetValue() => _currentTimer;

    /// <summary>
    /// Takes <paramref name="value"/> seconds off at once, down to 0 at the lowest, and fires the
    /// completion whenever that leaves the timer at 0, whether it runs or not, so each such call
    /// fires again. The label catches up at the next refresh.
    /// </summary>
    public void DeductTimer(float value)
    {
        _currentTimer -= value;
        if (_currentTimer < 0f) _currentTimer = 0f;
        CheckEnd();
    }

    protected override void OnFrame()
    {
        if (!_isActive || !(_currentTimer > 0f)) return;
        _currentTimer -= Time.DeltaTime;
        UpdateLabel();
        CheckEnd();
    }

    void CheckEnd()
    {
        if (_currentTimer > 0f) return;
        OnCompleteEvent?.Invoke();
        TimerCompletedEvent.Invoke();
        _isActive = false;
    }

    /// <summary>
    /// Shows "{prefix}{time with one decimal}{suffix}" on the label, if there is one. A frame whose
    /// text reads as the label already does writes nothing, so a running timer makes a new text
    /// only when its tenths change.
    /// </summary>
    void UpdateLabel()
    {
        if (_timerText is null) return;
        string prefix = _timerPrefix ?? string.Empty;
        string suffix = _timerSuffix ?? string.Empty;
        Span<char> number = stackalloc char[NumberCapacity];
        if (_currentTimer.TryFormat(number, out int length, "F1", CultureInfo.InvariantCulture)
            && Shows(_timerText.Text, prefix, number[..length], suffix))
            return;
        _timerText.Text = Format.Apply("{0}{1:F1}{2}", prefix, _currentTimer, suffix);
    }

    static bool Shows(string text, string prefix, ReadOnlySpan<char> number, string suffix) =>
        text.Length == prefix.Length + number.Length + suffix.Length
        && text.StartsWith(prefix, StringComparison.Ordinal)
        && text.EndsWith(suffix, StringComparison.Ordinal)
        && text.AsSpan(prefix.Length, number.Length).SequenceEqual(number);
}
