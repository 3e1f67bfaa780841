using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Player;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Turns each touch that begins on the screen into a ray from the camera into the scene and
/// reports the <see cref="Clickable"/> it hits. The ray sees only colliders on
/// <see cref="_clickableLayer"/>, and the <see cref="Clickable"/> must sit on the hit object
/// itself (the object of the collider's rigid body, or of the collider without one).
/// It listens while enabled, and reports only once <see cref="SetClickDetectionActive"/> has
/// switched detection on.
/// </summary>
public class ClickDetector : Component
{
    /// <summary>How long the debug line of a click ray stays, in seconds.</summary>
    const float RayLineSeconds = 1f;

    static readonly Colour RayLineColour = new(1f, 0f, 0f, 1f);

    /// <summary>Fired for every detected click, with the <see cref="Clickable"/> hit.</summary>
    public event Action<Clickable>? OnClickDetectedEvent;

    /// <summary>The layers a click ray can hit.</summary>
    [Authored] public LayerMask _clickableLayer;

    /// <summary>The source of the touch-began events.</summary>
    [Authored] public PlayerInput? _playerInput;

    /// <summary>The camera the ray starts from: the main camera, taken at creation.</summary>
    Camera? _camera;

    // The input listened to, so that disabling stops listening even if the field was changed meanwhile.
    PlayerInput? _listenedInput;
    readonly List<RayLine> _rayLines = new();

    /// <summary>Whether touches are turned into clicks; false until switched on.</summary>
    public bool CanDetectClicks { get; private set; }

    /// <summary>Switches click detection on or off.</summary>
    public void SetClickDetectionActive(bool val) => CanDetectClicks = val;

    protected override void OnCreated() => _camera = Scene?.Cameras.Main;

    protected override void OnEnabled()
    {
        if (_playerInput is null) return;
        _listenedInput = _playerInput;
        _listenedInput.TouchBeganEvent += DetectClick;
    }

    protected override void OnDisabled()
    {
        if (_listenedInput is not null) _listenedInput.TouchBeganEvent -= DetectClick;
        _listenedInput = null;
    }

    /// <summary>Tests one touch that began at <paramref name="screenPosition"/> (pixels, z 0).</summary>
    void DetectClick(Vector3 screenPosition)
    {
        if (!CanDetectClicks || Scene is not { } scene) return;
        // A camera that was replaced or removed since creation gives way to the current main camera.
        var camera = _camera.Alive() ? _camera! : scene.Cameras.Main;
        if (camera is null) return;

        var near = camera.ScreenToWorld(new Vector3(screenPosition.X, screenPosition.Y, camera.NearClip));
        var far = camera.ScreenToWorld(new Vector3(screenPosition.X, screenPosition.Y, camera.FarClip));
        var direction = far - near;
        ShowRay(scene, near, far);

        // The ray reaches from the near to the far clip plane: everything the camera shows lies between.
        if (!scene.Physics.RayCast(near, direction, direction.Length(), _clickableLayer, out var hit)) return;
        var hitObject = hit.BodyObject ?? hit.Object;
        if (hitObject.GetComponent<Clickable>() is { } clickable) OnClickDetectedEvent?.Invoke(clickable);
    }

    /// <summary>Draws the ray for development runs now, and keeps it for <see cref="RayLineSeconds"/>.</summary>
    void ShowRay(Scene scene, Vector3 near, Vector3 far)
    {
        if (!IsFinite(near) || !IsFinite(far)) return;
        scene.DebugLines.Add(near, far, RayLineColour);
        _rayLines.Add(new RayLine(near, far, Time.GameTime + RayLineSeconds, Time.FrameCount));
    }

    /// <summary>Debug lines last one frame: the rays of the last second are drawn again each frame.</summary>
    protected override void OnFrame()
    {
        if (_rayLines.Count == 0 || Scene is not { } scene) return;
        double now = Time.GameTime;
        long frame = Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < _rayLines.Count; i++)
        {
            var line = _rayLines[i];
            if (line.Until <= now) continue;
            if (line.DrawnFrame != frame) scene.DebugLines.Add(line.From, line.To, RayLineColour);
            _rayLines[kept++] = line;
        }
        _rayLines.RemoveRange(kept, _rayLines.Count - kept);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A click ray's debug line, shown until game time <see cref="Until"/>.</summary>
    readonly record struct RayLine(Vector3 From, Vector3 To, double Until, long DrawnFrame);
}
