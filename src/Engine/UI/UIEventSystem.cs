using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Input;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The canvas's input dispatcher: it keeps the selected object (keyboard focus), hit-tests the pointer
/// against the canvas pictures each frame, and sends pointer enter, exit, down, up and click to the
/// components of the object under the pointer; the arrow keys move the focus along the buttons'
/// navigation and the submit keys click the focused button. Ticked at the start of each frame, so the
/// frame steps see the results.
/// </summary>
public sealed class UIEventSystem : Component
{
    static readonly ConditionalWeakTable<Game, UIEventSystem> s_byGame = new();

    GameObject? _selected;
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _scratch = new();
    bool _pointerWasDown;
    MoveDirection? _repeatDir;
    double _repeatAt;
    double _clock;
    Action? _tick;

    /// <summary>Seconds before a held arrow key repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.1f;
    /// <summary>Receives the focus when an arrow key is pressed while nothing has it.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }
    /// <summary>The arrow keys and submit keys move and click the focus.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => _selected is { Destroyed: false } ? _selected : null;
    /// <summary>The object under the pointer when it went down, while it is held.</summary>
    public GameObject? PressedObject { get; private set; }
    /// <summary>The topmost picture under the pointer this frame.</summary>
    public GameObject? HitObject { get; private set; }
    /// <summary>Pointer position in canvas coordinates (origin at the centre, y up).</summary>
    public Vector2 PointerCanvasPosition { get; private set; }
    /// <summary>The pointer is somewhere else than at the previous tick.</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>
    /// The press held now presses nothing more, not even by sliding onto a control, until it is let go
    /// (a press that woke a hidden interface must not also press what appeared under it).
    /// </summary>
    public bool PressBlocked => _pressBlocked;
    bool _pressBlocked;
    bool _havePointer;

    GameObject? _window;
    GameObject? _windowFocus;

    /// <summary>
    /// A window has opened with <paramref name="focus"/> focused. While it shows and nothing has the focus
    /// (a click beside its buttons clears it), the first arrow, Enter or Space key only brings the focus back
    /// to that button, instead of reaching controls under the window.
    /// </summary>
    public void SetWindowFocus(GameObject window, GameObject focus)
    {
        _window = window;
        _windowFocus = focus;
    }

    /// <summary>The window has closed; nothing when another window has taken its place.</summary>
    public void ClearWindowFocus(GameObject window)
    {
        if (_window != window) return;
        _window = null;
        _windowFocus = null;
    }

    public static UIEventSystem? For(Game game) => s_byGame.TryGetValue(game, out var es) ? es : null;

    public void SetSelectedGameObject(GameObject? go)
    {
        // Stryker disable once Statement : refreshing the unchanged focus shows nothing new
        if (_selected == go) return;
        var old = _selected;
        _selected = go;
        old?.GetComponent<UIButton>()?.RefreshState(false);
        go?.GetComponent<UIButton>()?.RefreshState(false);
    }

    /// <summary>Sets <see cref="PressBlocked"/> until the pointer is next released; nothing when it is not held.</summary>
    public void BlockPressUntilReleased()
    {
        var input = Game.Input;
        bool held = input.GetMouseButton(MouseButton.Left);
        for (int i = 0; i < input.TouchCount && !held; i++)
            if (!MouseTouchEmulator.IsEmulated(input.Touches[i].FingerId) && input.Touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) held = true;
        if (held) _pressBlocked = true;
    }

    /// <summary>Whether the pointer is over the object or one of its children.</summary>
    public bool IsPointerOver(GameObject go) => _hovered.Contains(go);

    protected override void Awake() => s_byGame.AddOrUpdate(Game, this);

    protected override void OnEnable()
    {
        // Stryker disable once Statement : Awake has registered it already; only a second event system in one game could tell
        s_byGame.AddOrUpdate(Game, this);
        // Stryker disable once Assignment : each enable adds and each disable removes the delegate held, new or not
        _tick ??= Tick;
        Game.AddEarlyFrameStep(EarlyFramePhase.InterfaceEvents, _tick);
    }

    // Stryker disable once all : a tick left registered does nothing while the system is switched off
    protected override void OnDisable()
    {
        if (_tick != null) Game.RemoveEarlyFrameStep(EarlyFramePhase.InterfaceEvents, _tick);
    }

    /// <summary>The topmost raycast target under a canvas point, walking the canvas in drawing order.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        GameObject? hit = null;
        var roots = GameObject.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && roots[i].GetComponent<UIRect>() != null)
                // Stryker disable once Boolean : a root's parent matrix is the identity, so either product is the same
                RaycastNode(roots[i].Transform, Matrix4x4.Identity, true, canvasPoint, ref hit);
        return hit;
    }

    // Each node's world matrix is its own times its parent's, passed down: the same product the
    // transform would build, without walking up the parents again at every node of every frame.
    // A leaf that takes no hits needs none.
    static void RaycastNode(Transform node, in Matrix4x4 parentWorld, bool root, Vector2 p, ref GameObject? hit)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return;
        var rect = HitRect(go);
        int children = node.ChildCount;
        // Stryker disable once Statement : walking on finds no rectangle and no children either; the return only saves time
        if (rect == null && children == 0) return;
        // A root's world matrix is its local one.
        // Stryker disable once Conditional : a root's parent matrix is the identity, so either product is the same
        var world = root ? node.LocalMatrix : node.LocalMatrix * parentWorld;
        if (rect != null && rect.Contains(p, world)) hit = go;
        for (int i = 0; i < children; i++) RaycastNode(node.GetChild(i), world, false, p, ref hit);
    }

    /// <summary>The rectangle of an object whose first image takes hits; found by exact type, as the walk visits every node each frame.</summary>
    static UIRect? HitRect(GameObject go)
    {
        UIImage? image = null;
        UIRect? rect = null;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is UIImage im) image ??= im;
            // Stryker disable once Assignment : an object has one rectangle
            if (c is UIRect r) rect ??= r;
            // Stryker disable once all : stopping once both are found only saves time; the first of each is kept either way
            if (image != null && rect != null) break;
        }
        return image is { Enabled: true, RaycastTarget: true } ? rect : null;
    }

    void Tick()
    {
        // Stryker disable once all : switching the system off also removes this tick
        if (!IsActiveAndEnabled) return;
        var input = Game.Input;
        _clock += Game.Time.UnscaledDeltaTime;

        Vector2 raw = input.PointerPosition;
        bool touchDown = false, touchHeld = false, touchUp = false;
        // The mouse's emulated touches are left to the mouse state: the wheel's and the right drag's
        // fingers sit away from the pointer and must not press what happens to lie under them.
        int first = -1;
        for (int i = 0; i < input.TouchCount; i++)
            if (!MouseTouchEmulator.IsEmulated(input.Touches[i].FingerId)) { first = i; break; }
        if (first >= 0)
        {
            var t = input.Touches[first];
            raw = t.Position;
            touchDown = t.Phase == TouchPhase.Began;
            touchUp = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            touchHeld = !touchUp;
        }
        bool held = input.GetMouseButton(MouseButton.Left) || touchHeld;
        bool down = (input.GetMouseButtonDown(MouseButton.Left) || touchDown) && !_pointerWasDown;
        bool up = _pointerWasDown && (!held || touchUp);
        var canvasPoint = raw - input.ScreenSize / 2f;
        PointerMoved = _havePointer && canvasPoint != PointerCanvasPosition;
        _havePointer = true;
        PointerCanvasPosition = canvasPoint;
        if (_pressBlocked && !held)
        {
            _pressBlocked = false;
            // Let go: the blocked press ends here, without a click.
            _pointerWasDown = false;
            PressedObject = null;
            // Stryker disable once Boolean : the pressed object was just cleared, so a release here reaches nothing
            up = false;
        }
        if (_pressBlocked) down = false;

        HitObject = Raycast(PointerCanvasPosition);
        UpdateHover(HitObject);

        if (down)
        {
            _pointerWasDown = true;
            var target = HitObject == null ? null : FindUp<IPointerDownHandler>(HitObject);
            var clickTarget = HitObject == null ? null : FindUp<IPointerClickHandler>(HitObject);
            PressedObject = clickTarget?.GameObject ?? target?.GameObject ?? HitObject;
            // A press moves the focus to the pressed button, or clears it on anything else.
            var button = clickTarget as UIButton;
            SetSelectedGameObject(button is { Interactable: true } && button.Navigation.Mode != NavigationMode.None ? button.GameObject
                : button != null ? _selected : null);
            if (target != null)
                foreach (var h in target.GameObject.Components.OfType<IPointerDownHandler>().ToArray())
                    if (((Component)h).IsActiveAndEnabled) h.OnPointerDown();
        }
        else if (up)
        {
            _pointerWasDown = false;
            var pressed = PressedObject;
            PressedObject = null;
            if (pressed != null && !pressed.Destroyed)
            {
                foreach (var h in pressed.Components.OfType<IPointerUpHandler>().ToArray())
                    if (((Component)h).IsActiveAndEnabled) h.OnPointerUp();
                var over = HitObject == null ? null : FindUp<IPointerClickHandler>(HitObject);
                if (over != null && over.GameObject == pressed)
                    foreach (var h in pressed.Components.OfType<IPointerClickHandler>().ToArray())
                        if (((Component)h).IsActiveAndEnabled) h.OnPointerClick();
            }
        }

        if (SendNavigationEvents) Navigate(input);
        var buttons = UIButton.ActiveIn(GameObject.Scene);
        for (int i = 0; i < buttons.Count; i++) buttons[i].RefreshState(false);
    }

    void UpdateHover(GameObject? hit)
    {
        _scratch.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _scratch.Add(t.GameObject);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var old = _hovered[i];
            if (_scratch.Contains(old)) continue;
            _hovered.RemoveAt(i);
            if (old.Destroyed) continue;
            foreach (var h in old.Components.OfType<IPointerExitHandler>().ToArray())
                if (((Component)h).IsActiveAndEnabled) h.OnPointerExit();
        }
        // Parents first, as entering a child means entering its parents too.
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var go = _scratch[i];
            if (_hovered.Contains(go)) continue;
            _hovered.Add(go);
            foreach (var h in go.Components.OfType<IPointerEnterHandler>().ToArray())
                if (((Component)h).IsActiveAndEnabled) h.OnPointerEnter();
        }
    }

    static Component? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        return null;
    }

    static MoveDirection? ArrowDown(InputState input)
    {
        if (input.GetKeyDown(Key.Up)) return MoveDirection.Up;
        if (input.GetKeyDown(Key.Down)) return MoveDirection.Down;
        if (input.GetKeyDown(Key.Left)) return MoveDirection.Left;
        if (input.GetKeyDown(Key.Right)) return MoveDirection.Right;
        return null;
    }

    static MoveDirection? ArrowHeld(InputState input)
    {
        if (input.GetKey(Key.Up)) return MoveDirection.Up;
        if (input.GetKey(Key.Down)) return MoveDirection.Down;
        if (input.GetKey(Key.Left)) return MoveDirection.Left;
        if (input.GetKey(Key.Right)) return MoveDirection.Right;
        return null;
    }

    void Navigate(InputState input)
    {
        MoveDirection? move = null;
        var pressed = ArrowDown(input);
        if (pressed != null)
        {
            move = pressed;
            _repeatDir = pressed;
            _repeatAt = _clock + RepeatDelay;
        }
        else
        {
            var heldDir = ArrowHeld(input);
            // Stryker disable once Conditional,Equality : an arrow other than the one pressed last never repeats, whether that one is kept or forgotten
            if (heldDir == null || heldDir != _repeatDir) _repeatDir = heldDir == null ? null : _repeatDir;
            else if (_clock >= _repeatAt)
            {
                move = heldDir;
                _repeatAt = _clock + RepeatInterval;
            }
        }

        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if ((move != null || submit) && CurrentSelectedGameObject is not { ActiveInHierarchy: true }
            && _window is { ActiveInHierarchy: true } && _windowFocus is { ActiveInHierarchy: true } windowFocus)
        {
            SetSelectedGameObject(windowFocus);
            return;
        }

        if (move is { } dir)
        {
            var current = CurrentSelectedGameObject;
            if (current == null || !current.ActiveInHierarchy)
            {
                if (FirstSelectedGameObject is { ActiveInHierarchy: true } first) SetSelectedGameObject(first);
            }
            else if (current.GetComponent<UIButton>() is { } b)
            {
                var next = b.FindSelectable(dir);
                // A link to a hidden control leads nowhere.
                if (next != null && next.IsActiveAndEnabled) SetSelectedGameObject(next.GameObject);
            }
        }

        if (submit) CurrentSelectedGameObject?.GetComponent<UIButton>()?.Submit();
    }
}
