using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// The scene's pointer dispatch, run in the input phase of every frame (paused or not): one
/// pointer, the first finger down or else mouse button 0, is routed to the topmost
/// <see cref="PointerTarget"/> under it, so headless tests and bots drive the interface through
/// <see cref="InputState"/> exactly as a player does. Topmost means the highest canvas
/// <see cref="Canvas.SortOrder"/>, then the later widget in depth-first scene order. Inactive
/// objects, disabled components and world canvases are never hit.
/// </summary>
public sealed partial class UiSystem
{
    enum PointerKind { None, Touch, Mouse }
    enum Signal { Down, Move, Up, Cancel }

    readonly Scene _scene;
    PointerKind _kind;
    int _touchIndex;
    Vector2 _position;

    // Hit-test state, kept in fields so the walk allocates nothing.
    Vector2 _hitPoint;
    ScreenRect _window;
    float _scale;
    PointerTarget? _best;
    int _bestOrder;

    // Every created canvas of the scene, and the outermost ones in scene order for a hit test:
    // only their subtrees can hold a widget that takes the pointer.
    readonly List<Canvas> _canvases = new(16);
    readonly List<SceneObject> _topCanvases = new(16);

    // Where the mouse was at the last hover test: hover follows the mouse when it moves.
    Vector2 _hoverMouse;
    bool _hoverTested;

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>The widget that took the current press, while the pointer is held; null when the press hit nothing live.</summary>
    public PointerTarget? Pressed { get; private set; }

    /// <summary>The button under the mouse, if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The input field that typed text goes to, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>Reads this frame's touches and mouse button and delivers presses, moves, releases and hover, then types this frame's text into the focused field.</summary>
    public void ProcessPointer(InputState input, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(screen);
        if (Pressed is not null && !Pressed.IsActiveAndEnabled) Cancel();
        if (FocusedField is not null && !FocusedField.IsActiveAndEnabled) FocusedField = null;
        if (_scene.Runtime.InterfaceBlocked)
        {
            // Something of the host's covers the interface: nothing here hears the pointer or the keys.
            Cancel();
            SetHover(null);
            return;
        }

        if (_kind == PointerKind.Mouse || (_kind == PointerKind.None && input.TouchCount == 0)) ProcessMouse(input, screen);
        else ProcessTouches(input, screen);

        UpdateHover(input, screen);
        ProcessKeys(input, screen);
        if (input.TypedText.Length > 0 && FocusedField is { } field) Type(field, input.TypedText);
    }

    /// <summary>Appends typed characters to the field's text; a Backspace removes the last character (a surrogate pair as one).</summary>
    static void Type(InputField field, string typed)
    {
        string text = field.Text;
        foreach (char c in typed)
        {
            if (c == InputState.Backspace)
            {
                if (text.Length == 0) continue;
                int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text = text[..^cut];
            }
            else if (!char.IsControl(c)) text += c;
        }
        field.Text = text;
    }

    void ProcessMouse(InputState input, Screen screen)
    {
        var position = input.MousePosition;
        if (_kind == PointerKind.None && input.MouseDown) Press(PointerKind.Mouse, 0, position, screen);
        if (_kind != PointerKind.Mouse) return;
        if (input.MouseUp) Release(position, screen);
        else if (input.MouseHeld || input.MouseDown) Move(position, screen);
        else Cancel(); // the release was never reported
    }

    void ProcessTouches(InputState input, Screen screen)
    {
        bool seen = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (_kind == PointerKind.None)
            {
                if (t.Phase != TouchPhase.Began) continue;
                Press(PointerKind.Touch, t.Index, t.Position, screen);
                seen = true;
                continue;
            }
            if (t.Index != _touchIndex) continue;
            seen = true;
            switch (t.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(t.Position, screen);
                    break;
                case TouchPhase.Ended:
                    Release(t.Position, screen);
                    break;
                case TouchPhase.Canceled:
                    Cancel();
                    break;
                case TouchPhase.Began:
                    // The finger's end was never reported: drop the old press and start anew.
                    Cancel();
                    Press(PointerKind.Touch, t.Index, t.Position, screen);
                    break;
            }
        }
        if (_kind == PointerKind.Touch && !seen) Cancel(); // the finger vanished without ending
    }

    void Press(PointerKind kind, int touchIndex, Vector2 position, Screen screen)
    {
        _kind = kind;
        _touchIndex = touchIndex;
        _position = position;
        var target = _scene.Runtime.InterfaceCoveredAt?.Invoke(position) == true ? null : HitTest(position, screen);
        // The pointer took over: the keyboard's focus is put away until a key moves it again.
        ClearKeyFocus();
        if (FocusedField is not null && !ReferenceEquals(target, FocusedField)) FocusedField = null;
        // A non-interactable widget swallows the press: nothing below it hears of it.
        Pressed = target is { Interactable: true } ? target : null;
        if (Pressed is { } pressed) Deliver(pressed, Signal.Down);
    }

    /// <summary>Moves the held pointer; true when the pressed widget is still the topmost one under it.</summary>
    bool Move(Vector2 position, Screen screen)
    {
        var delta = position - _position;
        _position = position;
        if (Pressed is not { } pressed) return false;
        bool over = ReferenceEquals(HitTest(position, screen), pressed);
        Deliver(pressed, Signal.Move, delta, over);
        return over;
    }

    void Release(Vector2 position, Screen screen)
    {
        bool over = Move(position, screen);
        var pressed = Pressed;
        Reset();
        if (pressed is null || !pressed.IsActiveAndEnabled) return;
        Deliver(pressed, Signal.Up, over: over);
    }

    void Cancel()
    {
        var pressed = Pressed;
        Reset();
        if (pressed is not null && pressed.Alive()) Deliver(pressed, Signal.Cancel);
    }

    void Reset()
    {
        _kind = PointerKind.None;
        Pressed = null;
    }

    internal void Focus(InputField field) => FocusedField = field;

    /// <summary>Runs a widget's reaction; an error in the game's handlers is reported like any component error.</summary>
    void Deliver(PointerTarget target, Signal signal, Vector2 delta = default, bool over = false)
    {
        try
        {
            switch (signal)
            {
                case Signal.Down: target.PointerDown(this); break;
                case Signal.Move: target.PointerMove(delta, over); break;
                case Signal.Up: target.PointerUp(over); break;
                default: target.PointerCancel(); break;
            }
        }
        catch (Exception e) { _scene.Runtime.ReportComponentError(e, target); }
    }

    /// <summary>
    /// The button under the mouse. Tested when the mouse has moved since the last test, when a
    /// button of the mouse goes down or up, and when the hovered button has gone out of play;
    /// a still mouse keeps what it hovers.
    /// </summary>
    void UpdateHover(InputState input, Screen screen)
    {
        var mouse = input.MousePosition;
        bool stale = Hovered is { } hovered && (!hovered.Alive() || !hovered.IsActiveAndEnabled);
        if (_hoverTested && mouse == _hoverMouse && !stale && !input.MouseDown && !input.MouseUp) return;
        _hoverTested = true;
        _hoverMouse = mouse;
        SetHover(HitTest(mouse, screen) as Button);
    }

    /// <summary>A canvas joins the pointer's tests when it is created and leaves them when it is destroyed.</summary>
    internal void AddCanvas(Canvas canvas)
    {
        _canvases.Add(canvas);
        // Room for every canvas at the top, made as canvases come (a level's load), not in a test.
        _topCanvases.EnsureCapacity(_canvases.Count);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    void SetHover(Button? hovered)
    {
        if (ReferenceEquals(hovered, Hovered)) return;
        if (Hovered is not null) Hovered.IsHovered = false;
        Hovered = hovered;
        if (hovered is not null) hovered.IsHovered = true;
    }

    /// <summary>The topmost enabled pointer widget under <paramref name="point"/> (window pixels, origin bottom left), interactable or not.</summary>
    public PointerTarget? HitTest(Vector2 point, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _hitPoint = point;
        _window = UiLayout.WindowRect(screen);
        _scale = UiLayout.Scale(screen);
        _best = null;
        _bestOrder = int.MinValue;
        CollectTopCanvases();
        for (int i = 0; i < _topCanvases.Count; i++) Visit(_topCanvases[i], null, _window);
        _topCanvases.Clear();
        var best = _best;
        _best = null;
        return best;
    }

    /// <summary>
    /// The live objects with a canvas and no canvas above them, in depth-first scene order: the
    /// walk from each visits, in the same order, what a walk over the whole scene would find.
    /// </summary>
    void CollectTopCanvases()
    {
        _topCanvases.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var obj = _canvases[i].Object;
            if (!obj.IsAlive || !obj.ActiveInHierarchy || !ReferenceEquals(obj.GetComponent<Canvas>(), _canvases[i])) continue;
            if (HasCanvasAbove(obj)) continue;
            // Insertion in scene order; the list is short.
            int at = _topCanvases.Count;
            while (at > 0 && ComesBefore(obj.Node, _topCanvases[at - 1].Node)) at--;
            _topCanvases.Insert(at, obj);
        }
    }

    static bool HasCanvasAbove(SceneObject obj)
    {
        for (var node = obj.Node.Parent; node is not null; node = node.Parent)
            if (node.Object.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>True when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the scene.</summary>
    static bool ComesBefore(Node a, Node b)
    {
        int depthA = Depth(a), depthB = Depth(b);
        // An ancestor comes before its descendants.
        while (depthA > depthB) { a = a.Parent!; depthA--; }
        while (depthB > depthA) { b = b.Parent!; depthB--; }
        if (ReferenceEquals(a, b)) return false;
        while (!ReferenceEquals(a.Parent, b.Parent))
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.SiblingIndex < b.SiblingIndex;
    }

    static int Depth(Node node)
    {
        int depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent) depth++;
        return depth;
    }

    void Visit(SceneObject obj, Canvas? canvas, ScreenRect parentRect)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() is { } own)
        {
            // A canvas covers the whole window; a disabled one takes its widgets out of play.
            canvas = own.Enabled ? own : null;
            parentRect = _window;
        }
        var rect = parentRect;
        if (canvas is { RenderMode: CanvasRenderMode.ScreenOverlay } && obj.GetComponent<UiRect>() is { } uiRect)
        {
            rect = uiRect.Layout(parentRect, _scale);
            // Equal sort orders go to the later widget, which is drawn on top.
            if (uiRect.Enabled && canvas.SortOrder >= _bestOrder && rect.Contains(_hitPoint) && FirstEnabledTarget(obj) is { } target)
            {
                _best = target;
                _bestOrder = canvas.SortOrder;
            }
        }
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i).Object, canvas, rect);
    }

    static PointerTarget? FirstEnabledTarget(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is PointerTarget { Enabled: true } t && t.Alive()) return t;
        return null;
    }
}
