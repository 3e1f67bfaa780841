/*
 * Spawns the shipped coin and checks its spin by stepping the runtime. Each test gets a new
 * library and scene from the constructor, and SpawnCoin returns the spinner from the child named
 * "Model", which the template must keep directly under its root.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>The shipped coin spins about the vertical while it stands on edge.</summary>
public class SpinnerTests : IDisposable
{
    readonly AssetLibrary _library = new(Path.Combine(AppContext.BaseDirectory, "assets"), GameTypes.CreateRegistry(), new Log());
    readonly TestRuntime _game;

    public SpinnerTests()
    {
        _game = new TestRuntime(assets: _library);
        _game.NewScene();
    }

    public void Dispose() => _game.Dispose();

    Spinner SpawnCoin(Vector3 at)
    {
        var coin = _game.Scene.Spawn(_library.LoadTemplate("Coin"), at, Quaternion.Identity);
        return coin.Node.Children.First(c => c.Object.Name == "Model").Object.GetComponent<Spinner>()!;
    }

    [Fact]
    public void A_coin_turns_at_its_speed_about_the_vertical_and_stays_on_edge()
    {
        var spinner = SpawnCoin(new Vector3(1f, 0f, 20f));
        float start = spinner.Angle;

        _game.Step(60);

        // The remainder in C# keeps the sign of the dividend, so 360 is added to bring the turn
        // into 0 to 360: from 350 to 80 gives -270, then 90.
        float turned = ((spinner.Angle - start) % 360f + 360f) % 360f;
        Assert.Equal(spinner._degreesPerSecond % 360f, turned, 1);
        // The disc's flat axis (its local y) stays level: the coin never tips over while it spins.
        var axis = Vector3.Transform(Rotations.Up, spinner.Node.Rotation);
        Assert.True(MathF.Abs(axis.Y) < 1e-4f, $"disc axis {axis}");
    }

    [Fact]
    public void Coins_in_a_row_do_not_turn_in_step()
    {
        var a = SpawnCoin(new Vector3(0f, 0f, 20f));
        var b = SpawnCoin(new Vector3(0f, 0f, 22f));
        _game.Step();
        // One step turns both coins only a little, so the difference must already lie in their
        // starting angles.
        Assert.NotEqual(a.Angle, b.Angle, 1);
    }
}
