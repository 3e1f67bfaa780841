using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

// The keyboard's and the gamepad's way through the interface: a visible focus on one widget.
public sealed partial class UiSystem
{
    /// <summary>Up on the screen: window pixels grow upwards from the bottom left.</summary>
    static readonly Vector2 ScreenUp = new(0f, 1f);

    readonly List<PointerTarget> _focusables = new();
    int _focusCanvasOrder;
    SceneObject? _focusCanvas;
    bool _keyMode;

    /// <summary>
    /// The widget the keyboard and the gamepad act on, shown with a ring: a button, or an input
    /// field (which then takes the typed text). Null until a key moves it, and after a press of
    /// the pointer.
    /// </summary>
    public PointerTarget? KeyFocus { get; private set; }

    /// <summary>
    /// Moves and uses the focus. The focus moves among the interactable buttons and input fields
    /// of the topmost overlay canvas that has any: Tab and Shift+Tab in scene order, the arrows
    /// and the gamepad's pad to the nearest widget that way. Enter, Space and the gamepad's A
    /// click the focused button. The first of these keys only shows the focus, on the first
    /// widget, so that nothing is pressed unseen (unless that widget is a button that asks to be
    /// pressed by the first key). Once keys were used, whenever nothing has the
    /// focus (its panel closed) the first widget of what is shown then takes it.
    /// </summary>
    void ProcessKeys(InputState input, Screen screen)
    {
        if (KeyFocus is { } focus && !IsFocusable(focus)) KeyFocus = null;
        // A field the pointer gave the focus to is where the keys start from.
        if (KeyFocus is null && FocusedField is { } clicked && IsFocusable(clicked)) KeyFocus = clicked;
        // A focus that appears in this frame has not been seen yet: no key acts on it.
        bool shown = KeyFocus is not null;
        // Once keys are in use, a panel that opens gets the focus on its first widget.
        if (KeyFocus is null && _keyMode) FocusFirst(screen, forward: true);

        bool inField = KeyFocus is InputField;
        bool back = input.GetKeyDown(Key.Tab) && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        int step = input.GetKeyDown(Key.Tab) ? (back ? -1 : 1) : 0;
        var direction = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadUp)) direction = ScreenUp;
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDown)) direction = -ScreenUp;
        // In a field the left and right arrows belong to the text.
        else if ((input.GetKeyDown(Key.Left) && !inField) || input.GetKeyDown(Key.PadLeft)) direction = -Vector2.UnitX;
        else if ((input.GetKeyDown(Key.Right) && !inField) || input.GetKeyDown(Key.PadRight)) direction = Vector2.UnitX;
        // A space typed into a field is text, not a press.
        // Alt+Enter is the window's (fullscreen), not a press.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool press = (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.PadA) || (input.GetKeyDown(Key.Space) && !inField);
        if (step == 0 && direction == Vector2.Zero && !press) return;

        _keyMode = true;
        if (!shown)
        {
            if (KeyFocus is null) FocusFirst(screen, forward: step >= 0);
            // A start button that fills the window is pressed by the first key: nothing on it
            // could be pressed unseen, since its press changes the whole screen.
            if (press && KeyFocus is Button { PressOnFirstKey: true } first) Click(first);
            return;
        }
        if (step != 0) MoveInOrder(step, screen);
        else if (direction != Vector2.Zero) MoveTowards(direction, screen);
        else if (KeyFocus is Button button) Click(button);
    }

    /// <summary>Shows the focus on the first widget from the next frame on, as if a key had been used (a menu opened with a key).</summary>
    public void UseKeys() => _keyMode = true;

    void Click(Button button)
    {
        try { button.KeyPress(); }
        catch (Exception e) { _scene.Runtime.ReportComponentError(e, button); }
    }

    void FocusFirst(Screen screen, bool forward)
    {
        CollectFocusables(screen);
        if (_focusables.Count > 0) SetKeyFocus(_focusables[forward ? 0 : _focusables.Count - 1]);
        _focusables.Clear();
    }

    void MoveInOrder(int step, Screen screen)
    {
        CollectFocusables(screen);
        int count = _focusables.Count;
        if (count > 0)
        {
            int at = _focusables.IndexOf(KeyFocus!);
            // The focus was on another canvas than the topmost: start on this one.
            int next = at < 0 ? (step > 0 ? 0 : count - 1) : ((at + step) % count + count) % count;
            SetKeyFocus(_focusables[next]);
        }
        _focusables.Clear();
    }

    /// <summary>The nearest widget whose centre lies that way; a widget straight along the way beats a nearer one off to the side.</summary>
    void MoveTowards(Vector2 direction, Screen screen)
    {
        CollectFocusables(screen);
        var from = RectOf(KeyFocus!, screen).Center;
        PointerTarget? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusables.Count; i++)
        {
            var candidate = _focusables[i];
            if (ReferenceEquals(candidate, KeyFocus)) continue;
            var offset = RectOf(candidate, screen).Center - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 0.5f) continue;
            float aside = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + aside * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is null && _focusables.IndexOf(KeyFocus!) < 0 && _focusables.Count > 0) best = _focusables[0];
        if (best is not null) SetKeyFocus(best);
        _focusables.Clear();
    }

    static ScreenRect RectOf(PointerTarget target, Screen screen) =>
        target.GetComponent<UiRect>() is { } rect ? rect.GetScreenRect(screen) : UiLayout.WindowRect(screen);

    void SetKeyFocus(PointerTarget target)
    {
        KeyFocus = target;
        // A field under the focus takes the typed text; a button under it takes it from any field.
        FocusedField = target as InputField;
    }

    /// <summary>Puts the focus away until a key is used again (a menu that closed).</summary>
    public void ClearKeyFocus()
    {
        KeyFocus = null;
        _keyMode = false;
    }

    bool IsFocusable(PointerTarget target)
    {
        if (!target.Alive() || !target.IsActiveAndEnabled || !target.Interactable || target is not (Button or InputField)) return false;
        if (target.GetComponent<UiRect>() is not { Enabled: true }) return false;
        // On an enabled overlay canvas.
        for (var node = target.Node; node is not null; node = node.Parent)
        {
            if (node.Object.GetComponent<Canvas>() is { } canvas)
                return canvas.Enabled && canvas.RenderMode == CanvasRenderMode.ScreenOverlay;
        }
        return false;
    }

    /// <summary>Lists, in scene order, the focusable widgets of the topmost overlay canvas that has any (highest sort order; on a tie the later canvas).</summary>
    void CollectFocusables(Screen screen)
    {
        _focusables.Clear();
        _focusCanvas = null;
        _focusCanvasOrder = int.MinValue;
        var roots = _scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindFocusCanvas(roots[i], null);
        if (_focusCanvas is { } canvas) Gather(canvas, canvas);
    }

    void FindFocusCanvas(SceneObject obj, SceneObject? canvas)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() is { } own) canvas = own.Enabled && own.RenderMode == CanvasRenderMode.ScreenOverlay ? obj : null;
        if (canvas is not null && !ReferenceEquals(canvas, _focusCanvas) && FirstEnabledTarget(obj) is { } target && IsFocusable(target))
        {
            int order = canvas.GetComponent<Canvas>()!.SortOrder;
            if (order >= _focusCanvasOrder)
            {
                _focusCanvas = canvas;
                _focusCanvasOrder = order;
            }
        }
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) FindFocusCanvas(node.GetChild(i).Object, canvas);
    }

    void Gather(SceneObject obj, SceneObject canvas)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        // A nested canvas is a canvas of its own.
        if (!ReferenceEquals(obj, canvas) && obj.GetComponent<Canvas>() is not null) return;
        if (FirstEnabledTarget(obj) is { } target && IsFocusable(target)) _focusables.Add(target);
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i).Object, canvas);
    }
}
