using System.Globalization;
using System.Numerics;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Showcase;

/// <summary>Shows each click a <see cref="ClickDetector"/> reports: the name in a label and a punch of the clicked object.</summary>
public class ClickReport : Component
{
    [Authored] public ClickDetector? _detector;
    [Authored] public TextLabel? _label;

    /// <summary>The label's text; {0} is the clicked object's name, {1} the number of clicks so far.</summary>
    [Authored] public string _format = "Clicked {0} ({1})";

    ClickDetector? _listened;
    int _clicks;

    protected override void OnEnabled()
    {
        if (_detector is null) return;
        _listened = _detector;
        _listened.OnClickDetectedEvent += Show;
    }

    protected override void OnDisabled()
    {
        if (_listened is not null) _listened.OnClickDetectedEvent -= Show;
        _listened = null;
    }

    void Show(Clickable clicked)
    {
        _clicks++;
        if (_label is not null) _label.Text = string.Format(CultureInfo.InvariantCulture, _format, clicked.Object.Name, _clicks);
        clicked.Node.PunchScale(new Vector3(0.25f), 0.3f);
    }
}
