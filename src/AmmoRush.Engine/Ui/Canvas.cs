using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the world, covering the whole window; widgets are placed by their <see cref="UiRect"/>.</summary>
    ScreenOverlay,
    /// <summary>Drawn in the world in the x/y plane of each widget's node, seen through <see cref="Canvas.Camera"/>.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a group of widgets. The platform draws the widgets below it; on an overlay canvas
/// positions are window pixels with the origin at the bottom left and only overlay canvases take
/// pointer input. Canvases with a higher <see cref="SortOrder"/> are drawn over lower ones.
/// </summary>
public class Canvas : Component
{
    [Authored] public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;

    /// <summary>The main camera's node, which a world canvas is seen through; unused on overlay canvases.</summary>
    [Authored] public Node? Camera;

    /// <summary>Drawing and pointer order: higher is on top; equal orders stack in scene order, later on top.</summary>
    [Authored] public int SortOrder;
}
