using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Cameras;

/// <summary>
/// A perspective view from its node, looking along the node's +z with +y up. The scene's main
/// camera (<see cref="CameraSystem.Main"/>) takes its pose from the live virtual camera each frame.
/// Screen points are in pixels of the current <see cref="Runtime.Screen"/>, with the origin at the
/// bottom left; their z is the depth in world units along the view axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the scene's main camera when there are several.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The vertical field of view in degrees.</summary>
    [AuthoredRange(1, 179)]
    [Authored] public float FieldOfView = 60f;

    [AuthoredRange(1e-4, 1e6)]
    [Authored] public float NearClip = 0.1f;
    [AuthoredRange(1e-3, 1e6)]
    [Authored] public float FarClip = 1000f;

    /// <summary>Seconds the main camera takes to blend from one live virtual camera to the next; 0 cuts.</summary>
    [Authored] public float DefaultBlend = 1f;

    internal long EnabledOrder;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var screen = Runtime.Screen;
            return screen.Height > 0 ? screen.Width / (float)screen.Height : 1f;
        }
    }

    /// <summary>The world point at pixel (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screenPoint)
    {
        var local = ViewDirection(new Vector2(screenPoint.X, screenPoint.Y)) * screenPoint.Z;
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>
    /// The pixel (x, y) at which <paramref name="world"/> appears, and its depth z along the view
    /// axis; a point behind the camera has a negative depth and mirrored pixels.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float halfHeight = TanHalfFov() * d;
        float halfWidth = halfHeight * Aspect;
        var screen = Runtime.Screen;
        float x = (local.X / halfWidth + 1f) * 0.5f * screen.Width;
        float y = (local.Y / halfHeight + 1f) * 0.5f * screen.Height;
        return new Vector3(x, y, depth);
    }

    /// <summary>The ray from the near plane through pixel <paramref name="screenPoint"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var local = ViewDirection(screenPoint);
        var rotation = Node.Rotation;
        var origin = Node.Position + Vector3.Transform(local * NearClip, rotation);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    /// <summary>The camera-space direction through a pixel, scaled so that its z is 1.</summary>
    Vector3 ViewDirection(Vector2 pixel)
    {
        var screen = Runtime.Screen;
        float nx = screen.Width > 0 ? pixel.X / screen.Width * 2f - 1f : 0f;
        float ny = screen.Height > 0 ? pixel.Y / screen.Height * 2f - 1f : 0f;
        float tan = TanHalfFov();
        return new Vector3(nx * tan * Aspect, ny * tan, 1f);
    }

    float TanHalfFov() => MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));

    protected internal override void OnEnabled() => Scene?.Cameras.Add(this);

    protected internal override void OnDisabled() => Scene?.Cameras.Remove(this);
}
