using Engine.UI;

namespace Kaleidoscope.UI.Widgets;

[Serializable]
public sealed class ImageAndAlpha
{
    public UIImage _image = null!;
    public float _alpha;
    public float _alpha_last;
}

[Serializable]
public sealed class TMPUAndAlpha
{
    public UIText _tmpu = null!;
    public float _alpha;
    public float _alpha_last;
}

/// <summary>A button that dims its child pictures and texts while it is disabled.</summary>
public sealed class ButtonWithChildren : UIButton
{
    public List<ImageAndAlpha> _children_images = new();
    public List<TMPUAndAlpha> _children_tmpu = new();
    SelectionState _last_selection_state;

    internal SelectionState LastSelectionState => _last_selection_state;

    protected override void Awake()
    {
        _last_selection_state = CurrentSelectionState;
        base.Awake();
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (state == SelectionState.Disabled && _last_selection_state != SelectionState.Disabled)
        {
            foreach (var e in _children_images)
            {
                e._alpha_last = e._image.Color.A;
                e._image.Color = e._image.Color with { A = e._alpha };
            }
            foreach (var e in _children_tmpu)
            {
                e._alpha_last = e._tmpu.Color.A;
                e._tmpu.Color = e._tmpu.Color with { A = e._alpha };
            }
        }
        else if (state != SelectionState.Disabled && _last_selection_state == SelectionState.Disabled)
        {
            foreach (var e in _children_images) e._image.Color = e._image.Color with { A = e._alpha_last };
            foreach (var e in _children_tmpu) e._tmpu.Color = e._tmpu.Color with { A = e._alpha_last };
        }
        _last_selection_state = state;
        base.DoStateTransition(state, instant);
    }
}
