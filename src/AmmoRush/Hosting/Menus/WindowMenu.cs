using System.Globalization;
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Hosting.Menus;

/// <summary>
/// The program's own menus over the game, outside the game's states and its scene files: a
/// pause button during a run and a settings button on the warm-up screen; the pause menu
/// (Resume, Restart level, Settings, Quit); the settings panel. They are widgets of a small
/// scene of their own, in a runtime of their own that reads the game's input of each frame, so
/// the mouse, a finger, the keyboard and a gamepad work them as they work the game's panels.
/// </summary>
/// <remarks>
/// The menus are open exactly while the game is paused (a pause from Escape, the gamepad's
/// Start, the pause button, the settings button or the window losing its focus), and the
/// game's interface hears nothing while they are; a press that begins on one of the buttons
/// over the game is not the game's. Everything they decide comes from the game's recorded input
/// and pause, so a replay that runs them too plays out the same: it is given a copy of the
/// settings that is never saved. Escape and the gamepad's B go back (settings to the pause
/// menu, the pause menu to the game); Start resumes.
/// </remarks>
public sealed class WindowMenu : IWindowOverlay, IDisposable
{
    enum MenuPanel { None, Pause, Settings }

    static readonly Colour Ink = Colour.White;
    static readonly Colour Card = new(0.07f, 0.11f, 0.22f, 0.92f);
    static readonly Colour Blue = new(0.20f, 0.55f, 0.95f);
    static readonly Colour Red = new(0.86f, 0.30f, 0.28f);
    static readonly Colour Grey = new(0.32f, 0.38f, 0.50f);

    readonly Runtime _menu;
    readonly PlayerSettings _settings;
    readonly Action<PlayerSettings>? _save;
    Runtime? _game;
    Scene? _seenScene;
    GameStateMachine? _machine;
    MenuPanel _panel;
    bool _settingsFromWarmup;

    readonly SceneObject _pauseButton, _settingsButton, _pausePanel, _settingsPanel;
    readonly TextLabel _master, _effects, _music, _mute, _vibration, _shake, _motion, _fullscreen;

    /// <param name="game">The game whose input the menus read (its screen is shared).</param>
    /// <param name="settings">The settings the panel changes; the window applies them every frame.</param>
    /// <param name="save">Called after each change; null never saves (replays).</param>
    public WindowMenu(Runtime game, PlayerSettings settings, Action<PlayerSettings>? save)
    {
        ArgumentNullException.ThrowIfNull(game);
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _save = save;
        _menu = new Runtime(new RuntimeOptions
        {
            Assets = game.Assets,
            Store = new MemoryKeyValueStore(),
            Log = game.Log,
            Screen = game.Screen,
            InputSource = new GameInput(this),
        });
        var scene = _menu.LoadEmptyScene("Menus");
        using var ambient = Ambient.Enter(_menu);
        var canvas = scene.CreateObject("Menus").AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var root = canvas.Node;

        _pauseButton = CornerButton(scene, root, "Pause", "pause", Pause);
        _settingsButton = CornerButton(scene, root, "OpenSettings", "settings", OpenSettingsFromWarmup);

        _pausePanel = Panel(scene, root, "PauseMenu", 760, 1000);
        var p = _pausePanel.Node;
        Label(scene, p, "Title", "Paused", 0, 380, 600, 140, 96);
        Wide(scene, p, "Resume", "Resume", 0, 190, Blue, Resume);
        Wide(scene, p, "Restart", "Restart level", 0, 20, Blue, Restart);
        Wide(scene, p, "Settings", "Settings", 0, -150, Blue, OpenSettingsFromPause);
        Wide(scene, p, "Quit", "Quit", 0, -320, Red, Quit);

        _settingsPanel = Panel(scene, root, "SettingsMenu", 960, 1780);
        var s = _settingsPanel.Node;
        Label(scene, s, "Title", "Settings", 0, 800, 700, 120, 86);
        _master = Stepper(scene, s, "Master", 650, v => _settings.MasterVolume = v, () => _settings.MasterVolume);
        _effects = Stepper(scene, s, "Effects", 515, v => _settings.EffectsVolume = v, () => _settings.EffectsVolume);
        _music = Stepper(scene, s, "Music", 380, v => _settings.MusicVolume = v, () => _settings.MusicVolume);
        _mute = Toggle(scene, s, "Mute", 245, () => _settings.Mute = !_settings.Mute);
        _vibration = Toggle(scene, s, "Vibration", 110, () => _settings.Vibration = !_settings.Vibration);
        _shake = Toggle(scene, s, "CameraShake", -25, () => _settings.CameraShake = !_settings.CameraShake);
        _motion = Toggle(scene, s, "ReduceMotion", -160, () => _settings.ReduceMotion = !_settings.ReduceMotion);
        _fullscreen = Toggle(scene, s, "Fullscreen", -295, () => _settings.Fullscreen = !_settings.Fullscreen);
        Label(scene, s, "Language", "Language: English (the only one)", 0, -420, 860, 90, 44);
        Wide(scene, s, "Defaults", "Restore defaults", 0, -545, Grey, RestoreDefaults);
        Wide(scene, s, "Back", "Back", 0, -700, Blue, Back);

        _pausePanel.SetActive(false);
        _settingsPanel.SetActive(false);
        _pauseButton.SetActive(false);
        _settingsButton.SetActive(false);
        Refresh();
    }

    /// <summary>The menus' widgets, for the window to draw over the game.</summary>
    public Scene? Scene => _menu.Scene;

    public bool QuitRequested { get; private set; }

    /// <summary>Which menu is open: "pause", "settings" or null.</summary>
    public string? OpenPanel => _panel switch { MenuPanel.Pause => "pause", MenuPanel.Settings => "settings", _ => null };

    /// <summary>The settings the panel shows and changes.</summary>
    public PlayerSettings Settings => _settings;

    /// <summary>Feeds the menus' runtime with the game's input of this frame.</summary>
    sealed class GameInput : IInputSource
    {
        readonly WindowMenu _owner;
        public GameInput(WindowMenu owner) => _owner = owner;
        public void Poll(InputState state, Screen screen)
        {
            if (_owner._game is not { } game) return;
            state.CopyFrom(game.Input);
            // Closed, the menus take only the pointer (their corner buttons): the keys are the game's.
            if (_owner._panel == MenuPanel.None)
                foreach (var key in AllKeys) state.SetKey(key, false, false);
        }

        static readonly Key[] AllKeys = Enum.GetValues<Key>();
    }

    public void Update(Runtime game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            game.InterfaceCoveredAt = Covers;
        }
        if (!ReferenceEquals(_seenScene, game.Scene))
        {
            _seenScene = game.Scene;
            _machine = game.Scene?.Find<GameStateMachine>();
        }

        // A pause from outside (the window's focus, a recording) opens the pause menu; a resume from outside closes the menus.
        if (game.Paused && _panel == MenuPanel.None) Open(MenuPanel.Pause);
        else if (!game.Paused && _panel != MenuPanel.None) Open(MenuPanel.None);

        ShowCornerButtons(game);
        _menu.Step(0f);

        var input = _menu.Input;
        if (_panel == MenuPanel.None)
        {
            if (game.Input.GetKeyDown(Key.Escape) || game.Input.GetKeyDown(Key.PadStart))
            {
                _menu.Scene!.Ui.UseKeys();
                Pause();
            }
        }
        else if (input.GetKeyDown(Key.PadStart))
        {
            Resume();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            _menu.Scene!.Ui.UseKeys();
            Back();
        }
        ShowCornerButtons(game);
        game.InterfaceBlocked = _panel != MenuPanel.None;
    }

    bool Covers(Vector2 point) => _menu.Scene is { } scene && scene.Ui.HitTest(point, _menu.Screen) is not null;

    void ShowCornerButtons(Runtime game)
    {
        bool open = _panel != MenuPanel.None || game.Paused;
        var state = _machine.Alive() ? _machine!.CurrentState : (GameState?)null;
        Activate(_pauseButton, !open && state == GameState.Gameplay);
        Activate(_settingsButton, !open && state == GameState.Warmup);
    }

    static void Activate(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    void Open(MenuPanel panel)
    {
        // Closed, nothing of the menus shows a focus: their corner buttons are for the pointer.
        if (panel == MenuPanel.None) _menu.Scene?.Ui.ClearKeyFocus();
        _panel = panel;
        Activate(_pausePanel, panel == MenuPanel.Pause);
        Activate(_settingsPanel, panel == MenuPanel.Settings);
        Refresh();
    }

    void Pause()
    {
        if (_game is null) return;
        _game.Paused = true;
        _settingsFromWarmup = false;
        Open(MenuPanel.Pause);
    }

    void Resume()
    {
        if (_game is not null) _game.Paused = false;
        Open(MenuPanel.None);
    }

    void Back()
    {
        if (_panel == MenuPanel.Settings && !_settingsFromWarmup) Open(MenuPanel.Pause);
        else Resume();
    }

    void OpenSettingsFromWarmup()
    {
        if (_game is null) return;
        _game.Paused = true;
        _settingsFromWarmup = true;
        Open(MenuPanel.Settings);
    }

    void OpenSettingsFromPause()
    {
        _settingsFromWarmup = false;
        Open(MenuPanel.Settings);
    }

    void Restart()
    {
        var game = _game;
        if (game?.Scene is not { } scene) return;
        Resume();
        // The game's own restart when the scene is a level; any other scene loads again.
        using var ambient = Ambient.Enter(game);
        if (_machine.Alive()) _machine!.RestartLevel();
        else game.LoadScene(scene.Name);
    }

    void Quit()
    {
        QuitRequested = true;
        Resume();
    }

    void RestoreDefaults()
    {
        _settings.ResetToDefaults();
        Changed();
    }

    void Changed()
    {
        Refresh();
        _save?.Invoke(_settings);
    }

    void Refresh()
    {
        _master.Text = Percent("Master", _settings.MasterVolume);
        _effects.Text = Percent("Effects", _settings.EffectsVolume);
        _music.Text = Percent("Music", _settings.MusicVolume);
        _mute.Text = OnOff("Mute", _settings.Mute);
        _vibration.Text = OnOff("Vibration", _settings.Vibration);
        _shake.Text = OnOff("Camera shake", _settings.CameraShake);
        _motion.Text = OnOff("Reduce motion", _settings.ReduceMotion);
        _fullscreen.Text = OnOff("Fullscreen", _settings.Fullscreen);
    }

    static string Percent(string name, float v) => string.Create(CultureInfo.InvariantCulture, $"{name} {MathF.Round(v * 100f):0}%");

    static string OnOff(string name, bool on) => $"{name}: {(on ? "On" : "Off")}";

    // ---- building the widgets ----

    static SceneObject Rect(Scene scene, Node parent, string name, float x, float y, float w, float h, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return obj;
    }

    static SceneObject Panel(Scene scene, Node parent, string name, float w, float h)
    {
        var obj = Rect(scene, parent, name, 0, 0, w, h);
        var image = obj.AddComponent<Image>();
        image.Sprite = "rounded";
        image.Colour = Card;
        return obj;
    }

    static TextLabel Label(Scene scene, Node parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var label = Rect(scene, parent, name, x, y, w, h).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Colour = Ink;
        return label;
    }

    static Button ButtonAt(Scene scene, Node parent, string name, float x, float y, float w, float h, Colour colour, Action click, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = Rect(scene, parent, name, x, y, w, h, anchor, pivot);
        var image = obj.AddComponent<Image>();
        image.Sprite = "rounded";
        image.Colour = colour;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(click);
        return button;
    }

    static TextLabel Wide(Scene scene, Node parent, string name, string text, float x, float y, Colour colour, Action click)
    {
        var button = ButtonAt(scene, parent, name, x, y, 620, 130, colour, click);
        return Label(scene, button.Node, "Label", text, 0, 6, 600, 110, 58);
    }

    SceneObject CornerButton(Scene scene, Node parent, string name, string sprite, Action click)
    {
        // Top left, clear of the level's title in the middle and the money on the right.
        var button = ButtonAt(scene, parent, name, 40, -40, 150, 150, Card, click, anchor: new Vector2(0f, 1f), pivot: new Vector2(0f, 1f));
        var icon = Rect(scene, button.Node, "Icon", 0, 6, 90, 90).AddComponent<Image>();
        icon.Sprite = sprite;
        icon.Colour = Ink;
        return button.Object;
    }

    TextLabel Toggle(Scene scene, Node parent, string name, float y, Action flip)
    {
        var button = ButtonAt(scene, parent, name, 0, y, 760, 115, Blue, () => { flip(); Changed(); });
        return Label(scene, button.Node, "Label", "", 0, 5, 740, 100, 52);
    }

    /// <summary>A volume: a minus button, the value, a plus button; steps of a tenth.</summary>
    TextLabel Stepper(Scene scene, Node parent, string name, float y, Action<float> set, Func<float> get)
    {
        ButtonAt(scene, parent, name + "Down", -320, y, 120, 115, Blue, () => { set(Step(get(), -0.1f)); Changed(); });
        Label(scene, parent, name + "Minus", "-", -320, y + 5, 120, 100, 70);
        var value = Label(scene, parent, name, "", 0, y, 480, 110, 54);
        ButtonAt(scene, parent, name + "Up", 320, y, 120, 115, Blue, () => { set(Step(get(), 0.1f)); Changed(); });
        Label(scene, parent, name + "Plus", "+", 320, y + 5, 120, 100, 70);
        return value;
    }

    static float Step(float value, float by) => System.Math.Clamp(MathF.Round((value + by) * 10f) / 10f, 0f, 1f);

    public void Dispose()
    {
        if (_game is { } game)
        {
            game.InterfaceCoveredAt = null;
            game.InterfaceBlocked = false;
        }
        _menu.Dispose();
    }
}
