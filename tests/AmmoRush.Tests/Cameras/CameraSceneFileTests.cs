/*
 * Loads a scene and a noise profile from files written to a temporary asset folder, then steps one
 * frame to see that field values, references by name and the camera's follow behaviour all survive
 * loading.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cameras;

public class CameraSceneFileTests
{
    [Fact]
    public void Cameras_and_a_shake_profile_load_from_files_and_follow_their_target()
    {
        using var folder = new AssetFolder()
            .Write("data/Shake.json", "{ 'format': 1, 'type': 'NoiseProfile', 'fields': { 'PositionAmplitude': [0.1, 0.2, 0], 'RotationFrequency': [2, 2, 2] } }")
            .Scene("Test", """
                { 'name': 'Main Camera', 'tag': 'MainCamera', 'components': [
                    { 'type': 'Camera', 'fields': { 'FieldOfView': 50, 'DefaultBlend': 0.5 } } ] },
                { 'name': 'Player', 'position': [2, 0, 7] },
                { 'name': 'Chase', 'components': [
                    { 'type': 'VirtualCamera', 'fields': { 'Priority': 3, 'Follow': 'Player', 'FollowOffset': [0, 3, -6],
                      'LookAt': 'Player', 'Noise': 'data/Shake', 'AmplitudeGain': 0 } } ] }
                """);
        using var game = new TestRuntime(assets: folder.Library(new TypeRegistry().RegisterEngineTypes()));

        // The captured error messages become the failure text, so a scene that does not load shows
        // its reason.
        Assert.True(game.Runtime.LoadSceneNow("Test"), string.Join("\n", game.Captured.Messages(LogLevel.Error)));
        game.Step();

        var main = game.Scene.Cameras.Main!;
        var chase = game.Scene.Cameras.Live!;
        Assert.Equal(50f, main.FieldOfView);
        Assert.Equal(0.5f, main.DefaultBlend);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), chase.Noise!.PositionAmplitude);
        // The player at (2, 0, 7) plus the offset (0, 3, -6) gives (2, 3, 1). One frame is enough
        // despite the 0.5 blend because the first live camera cuts in, and zero AmplitudeGain
        // keeps the noise from moving the view.
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 1f), main.Node.Position) < 1e-4f, $"at {main.Node.Position}");
    }
}
