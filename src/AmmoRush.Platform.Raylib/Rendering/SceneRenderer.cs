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
    readonly ShadowMap? _shadowMap;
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

    /// <summary>Meshes smaller than this (half the length of their scale) cast no shadow.</summary>
    const float MinCasterRadius = 0.09f;
    /// <summary>This frame's shadow map, or null when blob shadows stand in.</summary>
    ShadowMap? _sun;

    /// <summary>
    /// The renderer's images that need no window, made on worker threads: the font's distance
    /// glyphs and the sprite atlas. Start them before the window opens; the renderer uploads them.
    /// </summary>
    public sealed class Images : IDisposable
    {
        internal readonly Task<SdfGlyphs> Glyphs;
        internal readonly Task<SpriteAtlas.Painted> Sprites;

        Images(string fontPath)
        {
            Glyphs = Task.Run(() => SdfGlyphs.Render(fontPath));
            Sprites = Task.Run(SpriteAtlas.Paint);
        }

        public static Images Start(string fontPath) => new(fontPath);

        /// <summary>Frees images that no renderer took (the window did not open).</summary>
        public void Dispose()
        {
            try { Glyphs.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) { /* the failure that left them unused is the one reported */ }
        }
    }

    /// <summary>Makes the renderer on the window's thread, waiting for <paramref name="images"/> only when it needs them.</summary>
    public SceneRenderer(Images images)
    {
        // The GPU work runs here while the images are still being made.
        _meshes = new PrimitiveMeshes();
        _lit = new LitShader();
        if (_lit.Valid)
        {
            _shadowMap = new ShadowMap();
            if (_shadowMap.Valid) _lit.UseShadowMap(_shadowMap);
        }
        _sprites = new SpriteAtlas(images.Sprites.GetAwaiter().GetResult());
        _font = new SdfFont(images.Glyphs.GetAwaiter().GetResult());
        _text = new TextDrawer(_font);
        _overlay = new OverlayRenderer(_text, _sprites);
        // One soft round spot serves both the blob shadows and the particles.
        var disc = GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _softDisc = LoadTextureFromImage(disc);
        UnloadImage(disc);
        SetTextureFilter(_softDisc, TextureFilter.Bilinear);
    }

    /// <summary>The share of the camera's noise shake that is shown, 0 to 1 (1: the pose the game placed).</summary>
    public float ShakeScale { get; set; } = 1f;

    /// <summary>How strongly additive glows and flashes are drawn, 0 to 1.</summary>
    public float FlashScale { get; set; } = 1f;

    /// <summary>Draws the scene's debug lines (development runs only).</summary>
    public bool DrawDebugLines { get; set; }

    /// <summary>True when the lit shaders compiled (otherwise meshes fall back to raylib's flat shader).</summary>
    public bool ShadersValid => _lit.Valid;

    /// <summary>True when the sun casts shadows from a depth map; otherwise casters get blob shadows.</summary>
    public bool ShadowMapValid => _shadowMap is { Valid: true };

    /// <summary>True when the sun's depth map holds float depths, which software GL reads fastest.</summary>
    internal bool ShadowMapFloatDepth => _shadowMap is { Valid: true, FloatDepth: true };

    /// <summary>Draws the sun's shadows from its depth map where it works (on by default); off, blob shadows stand in.</summary>
    public bool UseShadowMap { get; set; } = true;

    internal TextDrawer Text => _text;

    /// <summary>Draws a whole frame of <paramref name="scene"/>, or just the sky when there is none.</summary>
    public void Draw(Scene? scene, Screen screen)
    {
        float aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 1f;
        _view = WorldView.From(scene?.Cameras.Main, scene?.Cameras.MainCalmPose, ShakeScale);
        _light = Palette.LightOf(EnvironmentOf(scene));
        if (scene is null)
        {
            DrawSky(screen);
            return;
        }

        _view.PrepareCulling(aspect, _light.FogEnd);
        _sun = UseShadowMap && _shadowMap is { Valid: true } ? _shadowMap : null;
        _sun?.Fit(_view, aspect, _light.SunDirection);
        Collect(scene);
        UploadInstances();
        // The sun's depth map first: it draws into its own target, before anything is queued for the window.
        if (_sun is not null) DrawShadowMap(_sun);
        DrawSky(screen);
        _view.Begin(aspect);
        _lit.SetFrame(_view.Position, _light, _sun);
        DrawOpaque();
        if (_sun is null) DrawShadows();
        DrawQueue();
        DrawParticles(scene);
        if (DrawDebugLines) DrawDebug(scene);
        WorldView.End();

        _overlay.Draw(_overlays, screen);
        DrawFadeIn(scene, screen);
        // The last frame of a scene about to be replaced: kept (once, though a pause may hold the
        // change back for many frames), so that it can fade out over the next one. A scene that
        // asks for the next on its first frame (the boot's loader) was never really seen: the
        // next comes straight out of black, and the window does not wait to copy the screen.
        if (scene.Runtime.PendingScene is not null && !_hasOutgoing && _sceneFrames > 1) KeepOutgoingFrame();
    }

    /// <summary>How long a newly loaded scene takes to come out of black, in seconds of real time.</summary>
    const float FadeInTime = 0.35f;

    /// <summary>How long the last frame of a replaced scene takes to go to black, in seconds of real time.</summary>
    const float FadeOutTime = 0.2f;

    Scene? _fadeScene;
    /// <summary>How many frames of <see cref="_fadeScene"/> have been drawn, this one included.</summary>
    int _sceneFrames;
    float _fade;
    Texture2D _outgoing;
    bool _hasOutgoing;
    float _fadeOut;

    /// <summary>
    /// Copies the frame drawn so far into a texture. The game has already asked for the next
    /// scene, which loads at the end of this step; what the player saw last goes dark over the
    /// first frames of the new scene, whose own rules run on unchanged beneath it.
    /// </summary>
    void KeepOutgoingFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        _outgoing = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_outgoing, TextureFilter.Bilinear);
        _hasOutgoing = _outgoing.Id != 0;
        _fadeOut = 0f;
    }

    /// <summary>
    /// A scene that replaces another of the same game (the next level, a restart) comes in after
    /// the last frame of the one before has gone dark, and comes out of black instead of cutting
    /// in. A game's first scene shows at once.
    /// </summary>
    void DrawFadeIn(Scene scene, Screen screen)
    {
        if (!ReferenceEquals(scene, _fadeScene))
        {
            if (_fadeScene is not null && ReferenceEquals(_fadeScene.Runtime, scene.Runtime)) _fade = 1f;
            _fadeScene = scene;
            _sceneFrames = 0;
        }
        if (_sceneFrames < int.MaxValue) _sceneFrames++;
        // The game's own frame time, so that a picture taken after a number of frames is the same on any machine.
        float dt = System.Math.Clamp(scene.Runtime.Clock.UnscaledDeltaTime, 1f / 240f, 0.05f);
        if (_hasOutgoing && _fade > 0f)
        {
            DrawTexturePro(_outgoing, new Rectangle(0, 0, _outgoing.Width, _outgoing.Height), new Rectangle(0, 0, screen.Width, screen.Height), Vector2.Zero, 0f, Color.White);
            DrawRectangle(0, 0, screen.Width, screen.Height, new Color((byte)8, (byte)10, (byte)16, (byte)(255 * System.Math.Clamp(_fadeOut, 0f, 1f))));
            _fadeOut += dt / FadeOutTime;
            if (_fadeOut < 1f) return;
            DropOutgoing();
            return;
        }
        // Kept for a scene change that did not happen (a load that failed): nothing to fade out of.
        if (_hasOutgoing && scene.Runtime.PendingScene is null) DropOutgoing();
        if (_fade <= 0f) return;
        DrawRectangle(0, 0, screen.Width, screen.Height, new Color((byte)8, (byte)10, (byte)16, (byte)(255 * _fade)));
        _fade -= dt / FadeInTime;
    }

    void DropOutgoing()
    {
        if (!_hasOutgoing) return;
        UnloadTexture(_outgoing);
        _hasOutgoing = false;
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
    /// <summary>Darkens the whole frame, under a menu.</summary>
    public void DrawDim(Screen screen) => DrawRectangle(0, 0, screen.Width, screen.Height, new Color(10, 20, 40, 140));

    readonly List<Canvas> _menuCanvases = new();

    /// <summary>Draws the overlay canvases of <paramref name="scene"/> (a menu's) over what is drawn, without clearing the frame.</summary>
    public void DrawOverlay(Scene scene, Screen screen)
    {
        _menuCanvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsAlive && root.ActiveInHierarchy && root.GetComponent<Canvas>() is { Enabled: true, RenderMode: CanvasRenderMode.ScreenOverlay } canvas) _menuCanvases.Add(canvas);
        }
        _overlay.Draw(_menuCanvases, screen);
        _menuCanvases.Clear();
    }

    public void DrawPaused(Screen screen)
    {
        DrawDim(screen);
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

    /// <summary>The most notice lines shown at once; the rest are counted.</summary>
    const int MaxNoticeLines = 12;

    /// <summary>Notice lines (errors a file has, say) on a dark red panel along the top of the window, wrapped to its width.</summary>
    public void DrawNotices(IReadOnlyList<string> lines, Screen screen)
    {
        var text = string.Join('\n', lines.Take(MaxNoticeLines));
        if (lines.Count > MaxNoticeLines) text += $"\n… and {lines.Count - MaxNoticeLines} more";
        float size = MathF.Max(13f, 26f * UiLayout.Scale(screen));
        float pad = size * 0.6f;
        float width = MathF.Max(1f, screen.Width - pad * 2f);
        _text.Layout.Layout(text, size, width);
        float height = MathF.Min(_text.Layout.Height(size), screen.Height - pad * 2f);
        DrawRectangle(0, 0, screen.Width, (int)MathF.Ceiling(height + pad * 2f), new Color(90, 10, 16, 225));
        _text.DrawScreen(text, new Rectangle(pad, pad, width, height), size, TextAlignment.Left, new Color(255, 236, 236, 255));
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
        var material = mesh.Material;
        bool opaque = material is not ({ Transparent: true } or { Additive: true });
        if (_sun is null)
        {
            if (mesh.CastsBlobShadow && depth - radius < _light.FogEnd) _shadowCasters.Add(mesh);
            // Ground pieces receive blob shadows even when their middle is off screen.
            if (opaque && !mesh.CastsBlobShadow && mesh.Mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane) _shadowReceivers.Add(mesh);
        }
        if (!opaque)
        {
            if (visible) Enqueue(WorldItemKind.Mesh, mesh, node.Position);
            return;
        }
        // Every opaque mesh casts: one out of sight (behind the camera, below the screen) still darkens what is seen.
        // Small parts (eyes, buckles, a gun's sight) cast shadows too small to see: they stay out of the depth pass.
        bool casts = _sun is not null && radius >= MinCasterRadius && _sun.Contains(node.Position, radius);
        if (visible || casts) AddToBatch(mesh, MathF.Max(depth, 0f), visible, casts);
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
        DropOutgoing();
        _sprites.Dispose();
        _font.Dispose();
        _shadowMap?.Dispose();
        _instances.Dispose();
        _lit.Dispose();
        _meshes.Dispose();
    }
}
