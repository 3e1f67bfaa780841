using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Framework.Services;
using AmmoRush.Game;
using AmmoRush.Game.Character;

namespace AmmoRush.Bot;

/// <summary>
/// What the bot reads in one level's scene, found once when the scene loads: the state machine,
/// the runner and its input, the shop, the panel buttons, the track and the finish. Everything
/// is optional: a scene without a state machine (the boot scene) is only waited through.
/// </summary>
public sealed class LevelBinding
{
    public const string StartButtonPath = "Level/UI/Warmup/Content/TapToStart";
    public const string ContinueButtonPath = "Level/UI/Win/Content/Continue";
    public const string FailRestartButtonPath = "Level/UI/Fail/Content/Restart";

    LevelBinding(Scene scene)
    {
        Scene = scene;
        Machine = scene.Find<GameStateMachine>();
        Runner = scene.Find<RunnerPlayerBase>();
        Input = Runner?._playerInput ?? scene.Find<PlayerInput>();
        Upgrades = scene.Find<UpgradeSystem>();
        StartButton = ButtonAt(scene, StartButtonPath);
        ContinueButton = ButtonAt(scene, ContinueButtonPath);
        FailRestartButton = ButtonAt(scene, FailRestartButtonPath);
        Finish = scene.Find<Finish>();
        var obstacles = Runner is Player { _stats: { } stats } ? stats.ObstacleLayer : LayerMask.Nothing;
        Track = TrackSurvey.Of(scene, obstacles);
        RunnerRadius = Runner?.GetComponent<Collider>() is { } body && Footprint.TryOf(body, out var f) ? (f.MaxX - f.MinX) * 0.5f : 0.5f;
        Ground = FindGround(scene);
    }

    public Scene Scene { get; }
    public GameStateMachine? Machine { get; }
    public RunnerPlayerBase? Runner { get; }
    public PlayerInput? Input { get; }
    public UpgradeSystem? Upgrades { get; }
    public Button? StartButton { get; }
    public Button? ContinueButton { get; }
    public Button? FailRestartButton { get; }
    public Finish? Finish { get; }
    public TrackSurvey Track { get; }
    public float RunnerRadius { get; }

    /// <summary>The ground under the runner that the input's touch rays hit; null when there is none.</summary>
    public Footprint? Ground { get; }

    public static LevelBinding Of(Scene scene) => new(scene);

    static Button? ButtonAt(Scene scene, string path) => scene.FindByPath(path)?.GetComponent<Button>();

    Footprint? FindGround(Scene scene)
    {
        if (Input is null || Runner is null) return null;
        var colliders = new List<Collider>();
        scene.FindAll(colliders, includeInactive: false);
        float z = Runner.Node.Position.Z;
        Footprint? any = null;
        foreach (var collider in colliders)
        {
            if (!Input._touchWorldPositionDetectionLayer.Contains(collider.Object.Layer) || !Footprint.TryOf(collider, out var f)) continue;
            if (z >= f.MinZ && z <= f.MaxZ) return f;
            any ??= f;
        }
        return any;
    }
}
