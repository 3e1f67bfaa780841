using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>Binds a world-space canvas to the main camera, the camera it is drawn for and seen through.</summary>
public class WorldCanvasCameraSet : Component
{
    /// <summary>The world-space canvas to bind.</summary>
    [Authored] public Canvas? _canvas;

    bool _bound;

    protected override void OnCreated() => Bind();

    // A camera later in the scene file is enabled only after this component's creation; by the
    // first frame every camera of the scene is.
    protected override void OnFirstFrame()
    {
        if (!_bound) Bind();
    }

    void Bind()
    {
        var main = Scene?.Cameras.Main;
        if (_canvas is null || main is null) return;
        _canvas.Camera = main.Node;
        _bound = true;
    }
}
