using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// A short-lived floating text in the world: <see cref="SetTitle"/> shows a text that fades out
/// while the popup drifts up and sideways by random amounts, then the popup destroys its own
/// object. Every frame while its label shows a text it faces the main camera.
/// </summary>
public class InfoPopupText : Component
{
    /// <summary>The label that shows the popup's text.</summary>
    [Authored] public TextLabel? _titleText;

    /// <summary>Random upward (world y) drift, in world units.</summary>
    [Authored] public FloatRange _yPositionChangeRange = new();

    /// <summary>Random sideways (world x) drift, in world units.</summary>
    [Authored] public FloatRange _xPositionChangeRange = new();

    /// <summary>Random lifetime in seconds: the length of both the fade and the drift.</summary>
    [Authored] public FloatRange _dissappearRange = new();

    /// <summary>
    /// Shows <paramref name="title"/> and starts the popup's one-way life: a fade of the label to
    /// nothing and a drift of the node, both over one random lifetime, after which the popup's
    /// tweens are killed and its object destroyed. The draws come in the order lifetime, x, y.
    /// </summary>
    public void SetTitle(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
        float duration = _dissappearRange.GetRandomValue();
        if (_titleText.Alive()) _titleText!.FadeTo(0f, duration);
        float dx = _xPositionChangeRange.GetRandomValue();
        float dy = _yPositionChangeRange.GetRandomValue();
        var node = Node;
        var from = node.Position;
        node.MoveTo(new Vector3(from.X + dx, from.Y + dy, from.Z), duration).OnComplete(_vanish ??= Vanish);
    }

    Action? _vanish;

    protected override void OnCreated() => _vanish ??= Vanish;

    void Vanish()
    {
        Node.KillTweens();
        Scene?.Destroy(Object);
    }

    protected override void OnFrame()
    {
        // A popup waits over every pickup all level with nothing to show; it faces the camera
        // once its label has a text (set in the frame's physics step, before this runs).
        if (_titleText is not { Text.Length: > 0 }) return;
        var camera = Scene?.Cameras.Main;
        if (camera is null) return;
        Node.LookAt(camera.Node.Position, Rotations.Up);
    }
}
