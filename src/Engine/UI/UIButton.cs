namespace Engine.UI;

/// <summary>The colours a control shows per state, tinting its picture, with a multiplier and a cross-fade time.</summary>
public record struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public ColorBlock()
    {
        normalColor = Color.white;
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock defaultColorBlock => new();

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>The visual states of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum NavigationMode
{
    /// <summary>The keys do not leave this control.</summary>
    None,
    /// <summary>The nearest active control in the key's direction.</summary>
    Automatic,
    /// <summary>Only the four links given.</summary>
    Explicit,
}

/// <summary>How the arrow keys leave a control: a mode and, for explicit mode, one link per direction (each may be none).</summary>
public record struct Navigation
{
    public NavigationMode mode;
    public bool wrapAround;
    public UIButton? selectOnUp;
    public UIButton? selectOnDown;
    public UIButton? selectOnLeft;
    public UIButton? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
    public static Navigation ExplicitNone => new() { mode = NavigationMode.Explicit };
}

public enum MoveDirection { Up, Down, Left, Right }

/// <summary>
/// A clickable control of the canvas: colour states tint its target picture, the arrow keys leave it
/// along its navigation, and a click (pointer down and up on it, or the submit key while it has the
/// focus) runs <see cref="onClick"/>.
/// </summary>
public class UIButton : Component, IPointerClickHandler
{
    ColorBlock _colors = ColorBlock.defaultColorBlock;
    bool _interactable = true;
    SelectionState _state = SelectionState.Normal;
    bool _stateKnown;

    /// <summary>Read and written as a whole, like a value.</summary>
    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; if (_stateKnown) DoStateTransition(_state, true); }
    }

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;
    /// <summary>The picture the colour states tint.</summary>
    public UIImage? targetGraphic { get; set; }
    public UIEvent onClick { get; } = new();
    /// <summary>
    /// Only the submit key runs <see cref="onClick"/>, not a pointer click: for buttons whose pointer
    /// action is bound to the press-down instead.
    /// </summary>
    public bool clickOnSubmitOnly { get; set; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (IsAttached) RefreshState(false);
        }
    }

    public SelectionState currentSelectionState => _state;

    /// <summary>Gives this button the keyboard focus of the scene's event system.</summary>
    public void Select() => UIEventSystem.For(Game)?.SetSelectedGameObject(GameObject);

    public bool IsSelected => UIEventSystem.For(Game)?.currentSelectedGameObject == GameObject;

    protected override void Awake()
    {
        targetGraphic ??= GameObject.GetComponent<UIImage>();
        _state = ComputeState(null);
        _stateKnown = true;
    }

    // Buttons on screen, per scene, so the event system refreshes them without scanning every component.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, List<UIButton>> s_active = new();
    internal static List<UIButton> ActiveIn(Scene scene) => s_active.GetValue(scene, static _ => new List<UIButton>());

    protected override void OnEnable()
    {
        ActiveIn(GameObject.Scene).Add(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        ActiveIn(GameObject.Scene).Remove(this);
        // Leaving the screen drops hover and press, as the pointer can no longer be over it. The tint it
        // shows is left as it is: the state is worked out and shown afresh when it comes back, from where
        // the pointer is then.
        _state = _interactable ? SelectionState.Normal : SelectionState.Disabled;
        _stateKnown = false;
    }

    void IPointerClickHandler.OnPointerClick()
    {
        if (!IsActiveAndEnabled || !_interactable || clickOnSubmitOnly) return;
        onClick.Invoke();
    }

    /// <summary>The submit key on the focused button.</summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled || !_interactable) return;
        onClick.Invoke();
    }

    SelectionState ComputeState(UIEventSystem? es)
    {
        if (!_interactable) return SelectionState.Disabled;
        if (es == null) return SelectionState.Normal;
        if (es.PressedObject == GameObject && es.IsPointerOver(GameObject)) return SelectionState.Pressed;
        if (es.currentSelectedGameObject == GameObject) return SelectionState.Selected;
        if (es.IsPointerOver(GameObject)) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Recomputes the visual state and runs the transition when it changed.</summary>
    public void RefreshState(bool instant)
    {
        if (!IsAttached) return;
        var s = ComputeState(UIEventSystem.For(Game));
        if (s == _state && _stateKnown) return;
        _state = s;
        _stateKnown = true;
        DoStateTransition(s, instant);
    }

    /// <summary>Called whenever the visual state changes; the base tints the target picture.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (targetGraphic == null) return;
        var c = _colors.For(state) * _colors.colorMultiplier;
        targetGraphic.stateTint = c;
    }

    /// <summary>The control the arrow key leads to from here, or none.</summary>
    public UIButton? FindSelectable(MoveDirection dir)
    {
        var nav = navigation;
        switch (nav.mode)
        {
            case NavigationMode.Explicit:
                return dir switch
                {
                    MoveDirection.Up => nav.selectOnUp,
                    MoveDirection.Down => nav.selectOnDown,
                    MoveDirection.Left => nav.selectOnLeft,
                    _ => nav.selectOnRight,
                };
            case NavigationMode.Automatic:
                return FindNearest(dir);
            default:
                return null;
        }
    }

    UIButton? FindNearest(MoveDirection dir)
    {
        var v = dir switch
        {
            MoveDirection.Up => new System.Numerics.Vector2(0, 1),
            MoveDirection.Down => new System.Numerics.Vector2(0, -1),
            MoveDirection.Left => new System.Numerics.Vector2(-1, 0),
            _ => new System.Numerics.Vector2(1, 0),
        };
        var here = Transform.Position;
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in GameObject.Scene.FindComponents<UIButton>())
        {
            if (b == this || !b.IsActiveAndEnabled || !b.interactable || b.navigation.mode == NavigationMode.None) continue;
            var d3 = b.Transform.Position - here;
            var d = new System.Numerics.Vector2(d3.X, d3.Y);
            float along = System.Numerics.Vector2.Dot(d, v);
            if (along <= 0.5f) continue;
            // Straight ahead beats off to the side.
            float across = MathF.Abs(d.X * v.Y - d.Y * v.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
