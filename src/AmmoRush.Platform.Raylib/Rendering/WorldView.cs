using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using Raylib_cs;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// The view of the world for one frame, from the engine's main camera (or a default pose when
/// the scene has none), and the switch into and out of 3D drawing. The engine's world is
/// left-handed (+z forward) and OpenGL's eye space right-handed (−z forward): the view matrix
/// flips z after the camera's inverse pose, so everything drawn in 3D is given in the engine's
/// own coordinates. The flip reverses triangle winding, so the 3D pass culls front faces.
/// </summary>
internal struct WorldView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    /// <summary>The pose when a scene has no camera: above and behind the origin, looking down the track.</summary>
    public static WorldView Default => new()
    {
        Position = new Vector3(0f, 6f, -9f),
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathF.PI / 180f),
        FieldOfView = 60f,
        Near = 0.1f,
        Far = 1000f,
    };

    /// <summary>
    /// The view through <paramref name="camera"/>, showing <paramref name="shake"/> of the
    /// camera's noise shake: 1 shows the pose the game placed, 0 the pose without the shake
    /// (<paramref name="calm"/>), values between a blend.
    /// </summary>
    public static WorldView From(Camera? camera, CameraPose? calm, float shake)
    {
        var view = From(camera);
        if (camera is null || calm is not { } c || shake >= 1f) return view;
        float t = float.IsFinite(shake) ? System.Math.Clamp(shake, 0f, 1f) : 1f;
        view.Position = Vector3.Lerp(c.Position, view.Position, t);
        view.Rotation = Quaternion.Normalize(Quaternion.Slerp(c.Rotation, view.Rotation, t));
        return view;
    }

    public static WorldView From(Camera? camera)
    {
        if (camera is null) return Default;
        var node = camera.Node;
        float near = camera.NearClip > 1e-4f ? camera.NearClip : 0.01f;
        float far = camera.FarClip > near ? camera.FarClip : near + 1000f;
        float fov = camera.FieldOfView is > 1f and < 179f ? camera.FieldOfView : 60f;
        return new WorldView { Position = node.Position, Rotation = node.Rotation, FieldOfView = fov, Near = near, Far = far };
    }

    Quaternion _inverse;
    float _tanX, _tanY, _secX, _secY, _limit;

    /// <summary>Prepares <see cref="Visible"/> for a window of <paramref name="aspect"/>; things past <paramref name="limit"/> count as unseen.</summary>
    public void PrepareCulling(float aspect, float limit)
    {
        _inverse = Quaternion.Inverse(Rotation);
        _tanY = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * aspect;
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _limit = MathF.Min(Far, limit);
    }

    /// <summary>
    /// True when a sphere may show: in front of the near plane, inside the four side planes and
    /// nearer than the limit. <paramref name="depth"/> is its centre's distance along the view.
    /// </summary>
    public readonly bool Visible(Vector3 centre, float radius, out float depth)
    {
        var c = Vector3.Transform(centre - Position, _inverse);
        depth = c.Z;
        if (c.Z + radius < Near || c.Z - radius > _limit) return false;
        // Each side plane through the eye: |x| = z·tan, so the signed distance is (|x| − z·tan) / sec.
        if ((MathF.Abs(c.X) - c.Z * _tanX) / _secX > radius) return false;
        if ((MathF.Abs(c.Y) - c.Z * _tanY) / _secY > radius) return false;
        return true;
    }

    /// <summary>World to OpenGL eye space, in System.Numerics' row-vector form.</summary>
    public readonly Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation)) * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Sets up the projection and view for 3D drawing in engine coordinates.</summary>
    public readonly void Begin(float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = Near * System.Math.Tan(FieldOfView * 0.5 * System.Math.PI / 180.0);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, Near, Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // raylib's matrices are the transpose of System.Numerics' (column vectors).
        Rlgl.MultMatrixf(Matrix4x4.Transpose(ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    const int CullFront = 0;
    const int CullBack = 1;
}
