using System.Globalization;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Showcase;

/// <summary>
/// Counts the path events bound to it and shows them in labels; the reached label says whether
/// the reached event fired in the current or the previous frame.
/// </summary>
public class PathEventsReport : Component
{
    [Authored] public TextLabel? _setLabel;
    [Authored] public TextLabel? _lostLabel;
    [Authored] public TextLabel? _reachedLabel;

    [Authored] public string _setFormat = "Path set: {0}";
    [Authored] public string _lostFormat = "Path lost: {0}";
    [Authored] public string _reachedText = "Reached: firing every frame";
    [Authored] public string _walkingText = "Reached: quiet";

    int _set;
    int _lost;
    long _reachedFrame = -10;

    public void PathSet()
    {
        _set++;
        if (_setLabel is not null) _setLabel.Text = string.Format(CultureInfo.InvariantCulture, _setFormat, _set);
    }

    public void PathLost()
    {
        _lost++;
        if (_lostLabel is not null) _lostLabel.Text = string.Format(CultureInfo.InvariantCulture, _lostFormat, _lost);
    }

    public void PathReached() => _reachedFrame = Time.FrameCount;

    protected override void OnFrame()
    {
        // The events may come before or after this step in a frame: the previous frame counts too.
        if (_reachedLabel is not null) _reachedLabel.Text = Time.FrameCount - _reachedFrame <= 1 ? _reachedText : _walkingText;
    }
}
