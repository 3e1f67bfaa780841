/*
 * Compares the sprite names in the game's registry with those SpriteShapes can draw, listing any
 * left over.
 */
using AmmoRush.Platform.Raylib.Ui;

namespace AmmoRush.Platform.Tests;

public class SpriteNameTests
{
    [Fact]
    public void Every_sprite_the_game_registers_has_a_drawing_in_the_atlas()
    {
        var registered = AmmoRush.GameTypes.CreateRegistry().SpriteNames;
        // An empty registry would pass the next check untested.
        Assert.NotEmpty(registered);
        Assert.Empty(registered.Except(SpriteShapes.Names));
    }
}
