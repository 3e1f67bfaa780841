using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Cameras;

/// <summary>
/// The cameras of one scene. Once a frame, after everything else has moved, it places the main
/// camera at the live virtual camera's pose, easing from the previous pose over the main
/// camera's <see cref="Camera.DefaultBlend"/> when the live one changes. With no virtual camera
/// enabled the main camera keeps its own node's pose.
/// </summary>
public sealed class CameraSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<VirtualCamera> _virtualCameras = new();
    long _enableCounter;

    VirtualCamera? _live;
    Camera? _placed;
    CameraPose _blendFrom;
    float _blendElapsed;
    float _blendDuration;

    internal CameraSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>
    /// The camera the scene is seen through: the enabled camera tagged
    /// <see cref="Camera.MainCameraTag"/>, or else the first camera enabled; null with none.
    /// </summary>
    public Camera? Main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.Object.CompareTag(Camera.MainCameraTag)) return c;
                if (first is null || c.EnabledOrder < first.EnabledOrder) first = c;
            }
            return first;
        }
    }

    /// <summary>The virtual camera the main camera follows now; null before the first step with one.</summary>
    public VirtualCamera? Live => _live;

    /// <summary>True while the main camera eases from its previous pose to the live camera's.</summary>
    /// <summary>
    /// The main camera's pose of this frame without the live camera's noise shake; null when
    /// no camera was placed. The game sees the shaken pose; a player who wants less shake is
    /// shown a pose between the two.
    /// </summary>
    public CameraPose? MainCalmPose { get; private set; }

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    internal void Add(Camera camera)
    {
        camera.EnabledOrder = ++_enableCounter;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(VirtualCamera camera)
    {
        camera.EnabledOrder = ++_enableCounter;
        if (!_virtualCameras.Contains(camera)) _virtualCameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _virtualCameras.Remove(camera);

    internal void Step(float dt)
    {
        for (int i = 0; i < _virtualCameras.Count; i++) _virtualCameras[i].UpdateState(dt);

        var main = Main;
        var live = SelectLive();
        if (main is null || live is null)
        {
            // Nothing to place, or nothing to take a pose from: the next live camera cuts in.
            _live = null;
            _placed = null;
            _blendDuration = 0f;
            MainCalmPose = null;
            return;
        }

        if (live != _live || main != _placed)
        {
            bool cut = _live is null || main != _placed || main.DefaultBlend <= 0f;
            _blendFrom = new CameraPose(main.Node.Position, main.Node.Rotation);
            _blendElapsed = 0f;
            _blendDuration = cut ? 0f : main.DefaultBlend;
            _live = live;
            _placed = main;
        }

        var pose = live.State;
        var calm = live.CalmState;
        if (IsBlending)
        {
            _blendElapsed += dt;
            if (_blendElapsed < _blendDuration)
            {
                float t = Ease(_blendElapsed / _blendDuration);
                pose = CameraPose.Lerp(_blendFrom, pose, t);
                calm = CameraPose.Lerp(_blendFrom, calm, t);
            }
        }
        main.Node.SetPositionAndRotation(pose.Position, pose.Rotation);
        MainCalmPose = calm;
    }

    /// <summary>The enabled virtual camera of highest priority; on a tie the one enabled last.</summary>
    VirtualCamera? SelectLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var c = _virtualCameras[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnabledOrder > best.EnabledOrder))
                best = c;
        }
        return best;
    }

    /// <summary>Ease in and out: slow at both ends, half way at half time.</summary>
    static float Ease(float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal void Dispose()
    {
        _cameras.Clear();
        _virtualCameras.Clear();
        _live = null;
        _placed = null;
    }
}
