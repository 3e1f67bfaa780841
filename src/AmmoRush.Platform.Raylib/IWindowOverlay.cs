using AmmoRush.Engine;
using AmmoRush.Engine.World;

namespace AmmoRush.Platform.Raylib;

/// <summary>
/// Menus of the program's own drawn over the game (a pause menu, settings), outside the game's
/// states. The host calls <see cref="Update"/> once a frame, after the game's step and its
/// recording, with that frame's input in the game's <see cref="Runtime.Input"/>; the overlay
/// may then pause or resume the game, restart it or ask to quit. When an overlay is given, it
/// and not the host decides what Escape does.
/// </summary>
public interface IWindowOverlay
{
    void Update(Runtime game);

    /// <summary>The widgets to draw over the game's frame; null draws nothing.</summary>
    Scene? Scene { get; }

    /// <summary>The player chose to quit: the loop ends after this frame.</summary>
    bool QuitRequested { get; }
}
