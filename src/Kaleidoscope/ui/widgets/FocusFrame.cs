using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.UI.Widgets;

/// <summary>Outlines the control that has the keyboard focus, so arrow-key use can be followed.</summary>
public sealed class FocusFrame : Component
{
    public UIEventSystem _event_system = null!;
    public UIImage Frame = null!;
    public float Margin = 10f;

    protected override void Update()
    {
        var selected = _event_system.CurrentSelectedGameObject;
        var rect = selected?.GetComponent<UIRect>();
        bool show = selected != null && rect != null && selected.ActiveInHierarchy;
        var frameRect = GameObject.GetComponent<UIRect>()!;
        Frame.Enabled = show;
        if (!show) return;
        var t = rect!.Transform;
        var world = t.LocalToWorld;
        var scale = new Vector2(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        Transform.Position = t.Position;
        frameRect.Size = rect.Size * scale + new Vector2(Margin * 2f);
    }
}
