/*
 * Loads one level file that holds the feedback and scenery components together, and checks that
 * the loader, the validator and the event bindings agree on it. Two string constants carry the
 * objects and the bindings; the single test writes them to a temporary asset folder, validates the
 * library, loads the scene into a test runtime and then plays it. From there it works only through
 * effects: a state change must end in a camera shake, and a touched coin in a popup text. The
 * steps build on each other, since the states, the frames and the objects belong to one running
 * scene.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class FeedbackSceneFileTests
{
    /// <summary>
    /// Fields refer to other objects by path, such as 'UI/Hand' for a child, and to data files by
    /// their path without the extension. Renaming an object or changing its parent therefore means
    /// changing each path that names it, here, in the bindings and in the lookups of the test.
    /// Starting values matter as well: 'Hint' begins inactive, the canvas 'WorldUI' names no
    /// camera, and the runner stands 5 units from the coin, so what the test later finds changed
    /// was changed by a component.
    /// </summary>
    const string Objects = """
        { 'name': 'GameManager', 'components': [
            { 'type': 'GameManager', 'fields': { '_levelProgression': 'GameManager', '_plugins': [ 'Services#HelperHandSystem' ],
              '_stateConfigurablesList': [ { 'Type': 'Warmup', 'PanelActivationTime': -1 }, { 'Type': 'Gameplay' }, { 'Type': 'Fail' }, { 'Type': 'Win' } ] } },
            { 'type': 'LevelProgression', 'fields': { '_currentData': 'data/LevelProgression' } } ] },
        { 'name': 'Services', 'components': [
            { 'type': 'HelperHandSystem', 'fields': { '_hideWhenNotClicked': true, '_useActiceStates': true, '_activeStates': [ 'Warmup', 'Gameplay' ],
              '_handObj': 'UI/Hand', '_punchScale': [0.3, 0.3, 0], '_punchDuration': 0.4, '_punchVibration': 4, '_punchElasticity': 0.5 } } ] },
        { 'name': 'Input', 'components': [ { 'type': 'PlayerInput', 'fields': { 'SingleTouch': true, '_touchWorldPositionDetectionLayer': [3] } } ] },
        { 'name': 'Runner', 'tag': 'Player', 'components': [ { 'type': 'SphereCollider', 'fields': { 'Radius': 0.4 } } ] },
        { 'name': 'CameraRig', 'position': [0, 5, -8], 'components': [
            { 'type': 'PositionFollower', 'fields': { '_target': 'Runner', '_offset': [0, 5, -8], '_followSpeed': 20, '_useDefaultPosition': true, '_defaultPosition': [0, 5, -8] } } ] },
        { 'name': 'Camera', 'tag': 'MainCamera', 'components': [
            { 'type': 'Camera' },
            { 'type': 'VirtualCamera', 'fields': { 'Follow': 'CameraRig', 'Noise': 'data/Shake', 'AmplitudeGain': 0 } },
            { 'type': 'LensrigShake' } ] },
        { 'name': 'Feedback', 'components': [
            { 'type': 'StateEventRelay', 'fields': { '_state': 'Fail' } },
            { 'type': 'CameraShakeRequest', 'fields': { '_intensity': 2, '_time': 0.5 } } ] },
        { 'name': 'Coin', 'position': [0, 0, 5], 'components': [
            { 'type': 'BoxCollider', 'fields': { 'IsTrigger': true } },
            { 'type': 'TriggerEventRelay', 'fields': { '_tag': 'Player', '_once': true } } ],
          'children': [ { 'name': 'Popup', 'position': [0, 1, 0], 'components': [
            { 'type': 'TextLabel', 'fields': { 'Text': '' } },
            { 'type': 'InfoPopupText', 'fields': { '_titleText': 'Coin/Popup',
              '_yPositionChangeRange': { 'Min': 1, 'Max': 1.5 }, '_xPositionChangeRange': { 'Min': -0.5, 'Max': 0.5 }, '_dissappearRange': { 'Min': 0.6, 'Max': 0.8 } } } ] } ] },
        { 'name': 'A', 'position': [-2, 0, 10] },
        { 'name': 'B', 'position': [2, 0, 10], 'rotation': [0, 90, 0] },
        { 'name': 'Saw', 'components': [
            { 'type': 'PositionChanger', 'fields': { '_isLooping': true, '_lookAtY': true, '_startingLocation': 'A', '_endLocation': 'B',
              '_moveSpeedRange': { 'Min': 2, 'Max': 3 }, '_restDurationRange': { 'Min': 0, 'Max': 0.2 } } },
            { 'type': 'RotationChanger', 'fields': { '_isLooping': true, '_startingLocation': 'A', '_endLocation': 'B',
              '_rotationSpeedRange': { 'Min': 45, 'Max': 90 }, '_restDurationRange': { 'Min': 0.1, 'Max': 0.1 } } } ] },
        { 'name': 'Variants', 'components': [ { 'type': 'ObjectRandomizer', 'fields': { '_objectsToRandomize': [ 'Variants/Left', 'Variants/Right' ] } } ],
          'children': [ { 'name': 'Left' }, { 'name': 'Right' } ] },
        { 'name': 'EarlyLevels', 'components': [ { 'type': 'ProgressionBasedActivator', 'fields': { '_activationType': 'Range',
            '_availableRangesList': [ { 'MinLevel': 1, 'MaxLevel': 3 } ], '_objectsToActivateList': [ 'Hint' ], '_levelProgression': 'GameManager' } } ] },
        { 'name': 'Hint', 'active': false },
        { 'name': 'Countdown', 'components': [ { 'type': 'TextLabel' }, { 'type': 'GameTimer', 'fields': { '_timerText': 'Countdown', '_timerPrefix': 'Left: ', '_timerSuffix': 's' } } ] },
        { 'name': 'WorldUI', 'components': [
            { 'type': 'Canvas', 'fields': { 'RenderMode': 'WorldSpace' } },
            { 'type': 'WorldCanvasCameraSet', 'fields': { '_canvas': 'WorldUI' } },
            { 'type': 'BillboardUI', 'fields': { '_inverseRotation': false } } ] },
        { 'name': 'UI', 'components': [ { 'type': 'Canvas' } ],
          'children': [ { 'name': 'Hand', 'components': [ { 'type': 'UiRect', 'fields': { 'Anchor': [0, 0], 'Size': [120, 120] } }, { 'type': 'Image' } ] } ] }
        """;

    /// <summary>
    /// Each entry ties an event of one component to a method of another, with an optional fixed
    /// argument, as '+5' for the popup title. The first two are played through in the test. The
    /// third has to pass validation and loading, but no assertion waits for the saw to arrive.
    /// </summary>
    const string Bindings = """
        { 'from': 'Feedback', 'event': 'StateEventRelay.OnStateEntered', 'to': 'Feedback', 'call': 'CameraShakeRequest.Shake' },
        { 'from': 'Coin', 'event': 'TriggerEventRelay.OnTriggered', 'to': 'Coin/Popup', 'call': 'InfoPopupText.SetTitle', 'argument': '+5' },
        { 'from': 'Saw', 'event': 'PositionChanger.OnPositionReached', 'to': 'Services', 'call': 'HelperHandSystem.PlayClickAnimation' }
        """;

    [Fact]
    public void The_components_load_from_a_level_file_validate_clean_and_their_bound_events_reach_each_other()
    {
        // The two data files must exist under the names used in the objects,
        // 'data/LevelProgression' and 'data/Shake', or those references would have nothing to
        // point to. Disposing the folder comes last, after the runtime that reads from it, because
        // using declarations are released in reverse order.
        using var folder = new AssetFolder()
            .Write("data/LevelProgression.json", "{ 'format': 1, 'type': 'LevelProgressionData', 'fields': { 'GameName': 'T' } }")
            .Write("data/Shake.json", "{ 'format': 1, 'type': 'NoiseProfile', 'fields': { 'PositionAmplitude': [0.2, 0.2, 0] } }")
            .Scene("Level1", Objects, Bindings);
        // The registry links the type names in the files to classes, so a component missing from
        // it would show up here. Validation runs before loading and must report nothing at all.
        var library = new AmmoRush.Engine.Files.AssetLibrary(folder.Root, GameTypes.CreateRegistry(), new Log());
        Assert.Empty(library.ValidateAll());

        using var game = new TestRuntime(assets: library);
        // On failure the logged errors become the assertion message, which tells which object or
        // field stopped the load.
        Assert.True(game.Runtime.LoadSceneNow("Level1"), string.Join("\n", game.Captured.Messages(LogLevel.Error)));
        game.Step(2);
        var scene = game.Scene;
        var camera = scene.FindByPath("Camera")!.GetComponent<VirtualCamera>()!;
        // The file declares a 'GameManager'; searching for the state machine type finds that same
        // component.
        var machine = scene.Find<GameStateMachine>()!;

        // The service becomes current only once the state machine has initialised it, so this
        // proves that the '_plugins' reference was resolved to the component on 'Services'.
        Assert.Same(scene.FindByPath("Services")!.GetComponent<HelperHandSystem>(), HelperHandSystem.Current);
        // The file leaves the canvas without a camera, so the match shows that
        // WorldCanvasCameraSet supplied the main camera's node.
        Assert.Same(scene.Cameras.Main!.Node, scene.FindByPath("WorldUI")!.GetComponent<Canvas>()!.Camera);
        // 'Hint' was written as inactive; being active now means that the current level was found
        // to lie within the range 1 to 3.
        Assert.True(scene.FindByPath("Hint")!.ActiveSelf);
        // The choice between the two variants is random, so the test asks for exactly one active
        // object and does not say which.
        Assert.Single(new[] { "Variants/Left", "Variants/Right" }, path => scene.FindByPath(path)!.ActiveSelf);

        // The game passes through Gameplay first, then enters Fail, the state the relay on
        // 'Feedback' listens for. Each change gets a frame of its own.
        machine.SetState(GameState.Gameplay, string.Empty);
        game.Step();
        machine.SetState(GameState.Fail, string.Empty);
        game.Step();
        Assert.Equal(2f, camera.AmplitudeGain);
        // The shake lasts 0.5 s, or 30 frames, so 31 more frames are past its end.
        game.Step(31);
        Assert.Equal(0f, camera.AmplitudeGain);

        // The popup is looked up while it still exists, because the last assertion needs the
        // reference after the object has gone.
        var popup = scene.FindByPath("Coin/Popup")!;
        // Puts the runner right on the coin. Its tag 'Player' is the one the trigger relay filters
        // for, and one frame is enough for the contact to be noticed and the title to be set.
        scene.FindByPath("Runner")!.Node.Position = new Vector3(0, 0, 5);
        game.Step();
        Assert.Equal("+5", popup.GetComponent<TextLabel>()!.Text);
        // The popup disappears after 0.6 to 0.8 s, at most 48 frames, so 60 frames cover whichever
        // time was drawn.
        game.Step(60);
        Assert.False(popup.Alive());
    }
}
