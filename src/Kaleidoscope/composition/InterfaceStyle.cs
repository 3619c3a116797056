using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Composition;

/// <summary>
/// The interface's one look on the 1920 × 1080 canvas: dark translucent plates, a blue accent, light
/// text, and the sizes that several regions share.
/// </summary>
sealed record InterfaceStyle
{
    public static readonly InterfaceStyle Default = new();

    public Color Panel { get; init; } = new(0.06f, 0.07f, 0.11f, 0.80f);
    /// <summary>The plate of a window that another window can lie under or over: opaque, so neither shows through.</summary>
    public Color WindowPanel { get; init; } = new(0.06f, 0.07f, 0.11f, 1f);
    public Color Button { get; init; } = new(0.15f, 0.17f, 0.25f, 0.92f);
    public Color Accent { get; init; } = new(0.36f, 0.55f, 1f, 1f);
    public Color Text { get; init; } = new(0.94f, 0.95f, 0.98f, 1f);
    public Color DimText { get; init; } = new(0.66f, 0.70f, 0.80f, 1f);
    public Color SliderTrack { get; init; } = new(1f, 1f, 1f, 0.14f);
    public Color Separator { get; init; } = new(1, 1, 1, 0.15f);
    /// <summary>The shade behind a popup window.</summary>
    public Color Shade { get; init; } = new(0, 0, 0, 0.7f);

    /// <summary>Nine-slice plates: the border in the picture, and its width on the canvas for plates, buttons and the slider's bars.</summary>
    public float SliceBorder { get; init; } = 24f;
    public float PanelSlice { get; init; } = 18f;
    public float ButtonSlice { get; init; } = 16f;
    public float BarSlice { get; init; } = 7f;

    // Stryker disable once String : the name is for diagnostics; the path is read once per process, before Stryker switches a mutant in (changed by hand, the picture-file test fails)
    public Sprite PanelSprite { get; init; } = new("panel", "images/ui/panel.png");
    // Stryker disable once String : the name is for diagnostics; the path is read once per process, before Stryker switches a mutant in (changed by hand, the picture-file test fails)
    public Sprite PanelOutline { get; init; } = new("panel_outline", "images/ui/panel_outline.png");

    /// <summary>The text sizes the interface shows most (welcome window, groups, lists, top bar): a renderer may prepare and keep them.</summary>
    public static readonly float[] CommonTextSizes = { 15f, 17f, 18f, 20f, 22f, 28f, 44f };

    // Font sizes used across regions; each window keeps its own title and body sizes.
    public float CaptionFont { get; init; } = 18f;
    public float LabelFont { get; init; } = 22f;
    public float ItemFont { get; init; } = 20f;
    public float StateFont { get; init; } = 15f;

    /// <summary>Groups and the popup host cover the whole canvas.</summary>
    public Vector2 FullCanvas { get; init; } = ReferenceCanvas.Size;
    /// <summary>The top bar: the height of its row, its plate, its buttons and their icons.</summary>
    public float BarY { get; init; } = 494f;
    public float BarHeight { get; init; } = 88f;
    public Vector2 BarButtonSize { get; init; } = new(96, 72);
    public Vector2 BarIconSize { get; init; } = new(44, 44);
    /// <summary>Lower edge of the top bar's plate.</summary>
    public float TopBarBottom => BarY - BarHeight / 2f;

    /// <summary>Button colours over the button's own plate colour.</summary>
    public ColorBlock ButtonColours { get; init; } = Colours(new(1.35f, 1.35f, 1.45f, 1f), new(0.75f, 0.75f, 0.8f, 1f), new(1.5f, 1.5f, 1.7f, 1f));
    /// <summary>Button colours for accent buttons (a window's main answer).</summary>
    public ColorBlock AccentButtonColours { get; init; } = Colours(new(1.15f, 1.15f, 1.15f, 1f), new(0.8f, 0.8f, 0.8f, 1f), new(1.2f, 1.2f, 1.2f, 1f));

    public Sprite Icon(string name) => new(name, $"images/ui/{name}.png");

    // Stryker disable once Block : the style is made once per process, before Stryker switches a mutant in (emptied by hand, the main buttons' state test fails)
    static ColorBlock Colours(Color highlighted, Color pressed, Color selected)
    {
        var c = ColorBlock.DefaultColorBlock;
        // Stryker disable once Statement : white is the colour block's own normal colour
        c.NormalColor = Color.White;
        c.HighlightedColor = highlighted;
        c.PressedColor = pressed;
        c.SelectedColor = selected;
        // Stryker disable once Statement : the app never switches a button off, so the disabled look is never shown
        c.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f);
        return c;
    }
}
