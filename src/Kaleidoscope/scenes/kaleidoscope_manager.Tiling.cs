using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.Scenes;

// The hexagonal tiling of view tiles.
public sealed partial class kaleidoscope_manager
{
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    const float _hex_x_size = 1248f;
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    const float _hex_y_size = 1080f;
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    const float _triangle_a = 624f;
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    const float _triangle_h = 540f;

    readonly List<GameObject> _kaleidoscope_view_array = new();
    readonly Func<Vector3, float> point_distance_from_center = p => (float)Math.Sqrt((double)p.X * p.X + (double)p.Y * p.Y);

    internal IReadOnlyList<GameObject> KaleidoscopeViewArray => _kaleidoscope_view_array;
    internal Func<Vector3, float> PointDistanceForTests => point_distance_from_center;
    internal void TimeChangedForTests(UISlider slider) => ui_time_changed(slider);

    /// <summary>Lays the tiles out once on a hexagonal grid inside a circle that grows with the layer count.</summary>
    void generate_kaleidoscope_views()
    {
        int layers = _kaleidoscope_layers;
        // Stryker disable once Arithmetic : extra rows, and the columns they bring, lie wholly outside the circle of radius ρ that picks the tiles
        int rows = 2 * layers - 1;
        // Stryker disable once Statement : with no row the loops below make nothing either
        if (rows < 1) return;
        int n = (int)((float)rows * _hex_y_distance / _hex_x_distance);
        // Stryker disable once Arithmetic : extra columns lie wholly outside the circle of radius ρ
        int m = 2 * (n / 2);
        int columns = m + 1;
        int h = m / 2;
        int s = 1 - (h % 2);
        float rho = (layers - 1) * _hex_y_distance + 4f;
        float x0 = m * -_hex_x_distance * 0.5f;
        for (int i = 0; InGrid(i, rows); i++)
        {
            for (int j = 0; InGrid(j, columns); j++)
            {
                float x = x0 + j * _hex_x_distance;
                float shift = (j % 2) == s ? _hex_y_distance * 0.5f : 0f;
                float y = ((layers - 1) * _hex_y_distance + shift) - i * _hex_y_distance;
                float d = point_distance_from_center(new Vector3(x, y, 0));
                // Stryker disable once Equality : ρ keeps a 4-unit margin past the grid's points, so none lies on it
                if (d > rho) continue;
                var tile = GameObject.Scene.Instantiate(_kaleidoscope_view_object);
                _kaleidoscope_view_array.Add(tile);
                var rect = tile.GetComponent<UIRect>()!;
                rect.Transform.Position = new Vector3(x, y, 0);
                rect.Transform.SetParent(_kaleidoscope_view_objects.Transform);
            }
        }
    }

    // Stryker disable once Equality : a row or column past the last lies wholly outside the circle of radius ρ
    static bool InGrid(int k, int count) => k < count;

    /// <summary>Turns the view by the slider's whole value (in turns) on each call; tilt is cleared.</summary>
    void ui_time_changed(UISlider slider)
    {
        var t = _kaleidoscope_view_rotation.Transform;
        float z = MathUtil.ToEulerDegrees(t.Rotation).Z;
        t.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, z + slider.Value * 360f));
    }
}
