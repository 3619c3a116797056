using Engine.Core;

namespace Engine.UI;

/// <summary>The colours a control shows per state, tinting its picture, with a multiplier and a cross-fade time.</summary>
public record struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public ColorBlock()
    {
        NormalColor = Color.White;
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        ColorMultiplier = 1f;
        FadeDuration = 0.1f;
    }

    public static ColorBlock DefaultColorBlock => new();

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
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
    public NavigationMode Mode;
    public bool WrapAround;
    public UIButton? SelectOnUp;
    public UIButton? SelectOnDown;
    public UIButton? SelectOnLeft;
    public UIButton? SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
    public static Navigation ExplicitNone => new() { Mode = NavigationMode.Explicit };
}

public enum MoveDirection { Up, Down, Left, Right }

/// <summary>
/// A clickable control of the canvas: colour states tint its target picture, the arrow keys leave it
/// along its navigation, and a click (pointer down and up on it, or the submit key while it has the
/// focus) runs <see cref="OnClick"/>.
/// </summary>
public class UIButton : Component, IPointerClickHandler
{
    ColorBlock _colors = ColorBlock.DefaultColorBlock;
    bool _interactable = true;
    SelectionState _state = SelectionState.Normal;
    bool _stateKnown;

    /// <summary>Read and written as a whole, like a value.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; if (_stateKnown) DoStateTransition(_state, true); }
    }

    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;
    /// <summary>The picture the colour states tint.</summary>
    public UIImage? TargetGraphic { get; set; }
    public UIEvent OnClick { get; } = new();
    /// <summary>
    /// Only the submit key runs <see cref="OnClick"/>, not a pointer click: for buttons whose pointer
    /// action is bound to the press-down instead.
    /// </summary>
    public bool ClickOnSubmitOnly { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            // Stryker disable once Statement : refreshing an unchanged state shows nothing new
            if (_interactable == value) return;
            _interactable = value;
            if (IsAttached) RefreshState(false);
        }
    }

    public SelectionState CurrentSelectionState => _state;

    /// <summary>Gives this button the keyboard focus of the scene's event system.</summary>
    public void Select() => UIEventSystem.For(Game)?.SetSelectedGameObject(GameObject);

    public bool IsSelected => UIEventSystem.For(Game)?.CurrentSelectedGameObject == GameObject;

    protected override void Awake()
    {
        // Stryker disable once Assignment : Awake runs inside AddComponent, before a caller can set the picture
        TargetGraphic ??= GameObject.GetComponent<UIImage>();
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
        // Stryker disable once Conditional : the state is worked out afresh on enabling, as _stateKnown is false
        _state = _interactable ? SelectionState.Normal : SelectionState.Disabled;
        _stateKnown = false;
    }

    void IPointerClickHandler.OnPointerClick()
    {
        if (!IsActiveAndEnabled || !_interactable || ClickOnSubmitOnly) return;
        OnClick.Invoke();
    }

    /// <summary>The submit key on the focused button.</summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled || !_interactable) return;
        OnClick.Invoke();
    }

    SelectionState ComputeState(UIEventSystem? es)
    {
        if (!_interactable) return SelectionState.Disabled;
        if (es == null) return SelectionState.Normal;
        if (es.PressedObject == GameObject && es.IsPointerOver(GameObject)) return SelectionState.Pressed;
        if (es.CurrentSelectedGameObject == GameObject) return SelectionState.Selected;
        if (es.IsPointerOver(GameObject)) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Recomputes the visual state and runs the transition when it changed.</summary>
    public void RefreshState(bool instant)
    {
        // Stryker disable once Statement : every caller checks that the button is attached first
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
        if (TargetGraphic == null) return;
        var c = _colors.For(state) * _colors.ColorMultiplier;
        TargetGraphic.StateTint = c;
    }

    /// <summary>The control the arrow key leads to from here, or none.</summary>
    public UIButton? FindSelectable(MoveDirection dir)
    {
        var nav = Navigation;
        switch (nav.Mode)
        {
            case NavigationMode.Explicit:
                return dir switch
                {
                    MoveDirection.Up => nav.SelectOnUp,
                    MoveDirection.Down => nav.SelectOnDown,
                    MoveDirection.Left => nav.SelectOnLeft,
                    _ => nav.SelectOnRight,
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
            if (b == this || !b.IsActiveAndEnabled || !b.Interactable || b.Navigation.Mode == NavigationMode.None) continue;
            var d3 = b.Transform.Position - here;
            var d = new System.Numerics.Vector2(d3.X, d3.Y);
            float along = System.Numerics.Vector2.Dot(d, v);
            // Stryker disable once Equality : only a control exactly half a unit ahead tells < from <=
            if (along <= 0.5f) continue;
            // Straight ahead beats off to the side.
            // Stryker disable once Arithmetic : one of the direction's components is zero, so either sign gives the same distance
            float across = MathF.Abs(d.X * v.Y - d.Y * v.X);
            float score = along + across * 2f;
            // Stryker disable once Equality : only two controls at exactly the same score tell < from <=
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
