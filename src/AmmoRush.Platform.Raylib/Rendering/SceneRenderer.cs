using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Platform.Raylib.Text;
using AmmoRush.Platform.Raylib.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = AmmoRush.Engine.Ui.Image;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// Draws one frame of a scene: the sky, the world through the main camera (opaque meshes,
/// blob shadows, then transparent meshes, world labels and sprites back to front, particles,
/// debug lines) and the overlay canvases on top. Every active, enabled renderer is found by a
/// walk of the scene's nodes; the lists it fills are kept, so a steady frame allocates nothing.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    readonly PrimitiveMeshes _meshes;
    readonly LitShader _lit;
    readonly SdfFont _font;
    readonly TextDrawer _text;
    readonly SpriteAtlas _sprites;
    readonly OverlayRenderer _overlay;
    readonly Texture2D _softDisc;

    readonly List<MeshRenderer> _shadowCasters = new();
    readonly List<MeshRenderer> _shadowReceivers = new();
    readonly List<Canvas> _overlays = new();
    WorldItem[] _queue = new WorldItem[64];
    int _queueCount;
    WorldView _view;
    Lighting _light = Palette.Daylight;
    Scene? _environmentScene;
    WorldEnvironment? _environment;

    public SceneRenderer(string fontPath)
    {
        // The font's distance field is computed on worker threads while the GPU work runs here.
        var glyphs = Task.Run(() => SdfGlyphs.Render(fontPath));
        _meshes = new PrimitiveMeshes();
        _lit = new LitShader();
        _sprites = new SpriteAtlas();
        _font = new SdfFont(glyphs.GetAwaiter().GetResult());
        _text = new TextDrawer(_font);
        _overlay = new OverlayRenderer(_text, _sprites);
        // One soft round spot serves both the blob shadows and the particles.
        var disc = GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _softDisc = LoadTextureFromImage(disc);
        UnloadImage(disc);
        SetTextureFilter(_softDisc, TextureFilter.Bilinear);
    }

    /// <summary>Draws the scene's debug lines (development runs only).</summary>
    public bool DrawDebugLines { get; set; }

    /// <summary>True when the lit shaders compiled (otherwise meshes fall back to raylib's flat shader).</summary>
    public bool ShadersValid => _lit.Valid;

    internal TextDrawer Text => _text;

    /// <summary>Draws a whole frame of <paramref name="scene"/>, or just the sky when there is none.</summary>
    public void Draw(Scene? scene, Screen screen)
    {
        float aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 1f;
        _view = WorldView.From(scene?.Cameras.Main);
        _light = Palette.LightOf(EnvironmentOf(scene));
        DrawSky(screen);
        if (scene is null) return;

        _view.PrepareCulling(aspect, _light.FogEnd);
        Collect(scene);
        _view.Begin(aspect);
        _lit.SetFrame(_view.Position, _light);
        DrawOpaque();
        DrawShadows();
        DrawQueue();
        DrawParticles(scene);
        if (DrawDebugLines) DrawDebug(scene);
        WorldView.End();

        _overlay.Draw(_overlays, screen);
    }

    /// <summary>
    /// The scene's first active environment. It is kept while it stays alive and active in the
    /// same scene, so a steady frame does not search the tree; a scene without one is searched again
    /// each frame, as one may be switched on at any time.
    /// </summary>
    WorldEnvironment? EnvironmentOf(Scene? scene)
    {
        if (scene is null) return null;
        if (ReferenceEquals(scene, _environmentScene) && _environment is { Enabled: true } kept && kept.Object.IsAlive && kept.Object.ActiveInHierarchy)
            return kept;
        _environmentScene = scene;
        _environment = scene.Find<WorldEnvironment>();
        return _environment;
    }

    /// <summary>A vertical gradient from the zenith colour down to the horizon, which sits where the camera's pitch puts it; below it the haze colour.</summary>
    void DrawSky(Screen screen)
    {
        int w = screen.Width, h = screen.Height;
        ClearBackground(Palette.ToColor(_light.SkyHorizon));
        var forward = _view.Forward;
        float pitch = MathF.Asin(System.Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(_view.FieldOfView * 0.5f * MathF.PI / 180f);
        // Looking down by the pitch lifts the horizon above the middle of the screen.
        float horizon = h * 0.5f - MathF.Tan(-pitch) / tanHalf * h * 0.5f;
        int y = (int)System.Math.Clamp(horizon, 0f, h);
        if (y > 0) DrawRectangleGradientV(0, 0, w, y, Palette.ToColor(_light.SkyTop), Palette.ToColor(_light.SkyHorizon));
    }

    /// <summary>Dims the frame and writes "Paused" across it, with how to go on below.</summary>
    public void DrawPaused(Screen screen)
    {
        DrawRectangle(0, 0, screen.Width, screen.Height, new Color(10, 20, 40, 140));
        float size = MathF.Max(24f, 150f * UiLayout.Scale(screen));
        var box = new Rectangle(0f, 0f, screen.Width, screen.Height);
        _text.DrawScreen("Paused", box, size, TextAlignment.Center, Color.White, wrap: false);
        var below = new Rectangle(0f, screen.Height * 0.5f + size * 0.9f, screen.Width, size * 0.5f);
        _text.DrawScreen("Esc to resume", below, size * 0.35f, TextAlignment.Center, new Color(220, 230, 245, 255), wrap: false);
    }

    /// <summary>Writes <paramref name="text"/> on a dark band across the top of the frame, wrapped to its width.</summary>
    public void DrawNotice(string text, Screen screen)
    {
        float size = MathF.Max(14f, 26f * UiLayout.Scale(screen));
        int height = (int)(size * 3.2f);
        DrawRectangle(0, 0, screen.Width, height, new Color(90, 10, 10, 210));
        var box = new Rectangle(size * 0.5f, size * 0.3f, screen.Width - size, height - size * 0.6f);
        _text.DrawScreen(text, box, size, TextAlignment.Center, Color.White, wrap: true);
    }

    // ---- collection ----

    void Collect(Scene scene)
    {
        _shadowCasters.Clear();
        _shadowReceivers.Clear();
        _overlays.Clear();
        _queueCount = 0;
        ResetBatches();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], onOverlay: false);
    }

    void Collect(SceneObject obj, bool onOverlay)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            onOverlay = canvas.RenderMode == CanvasRenderMode.ScreenOverlay;
            if (onOverlay) _overlays.Add(canvas);
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mesh: AddMesh(mesh); break;
                case SpriteRenderer sprite: Enqueue(WorldItemKind.Sprite, sprite, obj.Node.Position); break;
                case TextLabel label when !onOverlay: Enqueue(WorldItemKind.Label, label, obj.Node.Position); break;
                case Image image when !onOverlay: Enqueue(WorldItemKind.Image, image, obj.Node.Position); break;
            }
        }
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i).Object, onOverlay);
    }

    void AddMesh(MeshRenderer mesh)
    {
        var node = mesh.Node;
        var scale = node.LossyScale;
        // The unit shape's corners are at most half the scale's length from the node.
        float radius = scale.Length() * 0.5f;
        bool visible = _view.Visible(node.Position, radius, out float depth);
        if (mesh.CastsBlobShadow && depth - radius < _light.FogEnd) _shadowCasters.Add(mesh);
        var material = mesh.Material;
        bool opaque = material is not ({ Transparent: true } or { Additive: true });
        // Ground pieces receive shadows even when their middle is off screen.
        if (opaque && !mesh.CastsBlobShadow && mesh.Mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane) _shadowReceivers.Add(mesh);
        if (!visible) return;
        if (!opaque) Enqueue(WorldItemKind.Mesh, mesh, node.Position);
        else AddToBatch(mesh, MathF.Max(depth, 0f));
    }

    void Enqueue(WorldItemKind kind, Component component, Vector3 position)
    {
        if (!_view.Visible(position, 2f, out _)) return;
        if (_queueCount == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_queueCount++] = new WorldItem(kind, component, Vector3.DistanceSquared(position, _view.Position));
    }

    // ---- debug ----

    void DrawDebug(Scene scene)
    {
        var lines = scene.DebugLines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            DrawLine3D(line.From, line.To, Palette.ToColor(line.Colour));
        }
    }

    public void Dispose()
    {
        UnloadTexture(_softDisc);
        _sprites.Dispose();
        _font.Dispose();
        _lit.Dispose();
        _meshes.Dispose();
    }
}
