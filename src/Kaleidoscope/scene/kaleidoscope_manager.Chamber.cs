using System.Collections;
using System.Numerics;
using Engine;
using Engine.Content;

namespace Kaleidoscope.Scenes;

// The bead chamber: turning, shuffle and capacity handlers, and the bead routine.
public sealed partial class kaleidoscope_manager
{
    readonly Vector3 _rotation_vector = new(0, 1, 0);
    readonly List<BeadInstance> _beads_generated = new();

    public sealed class BeadInstance
    {
        public GameObject? _shape_game_object;
        public AssetReference? _asset_reference_shape;
        public AssetReference? _asset_reference_material;
    }

    /// <summary>Turns the chamber about its own Y axis through the physics engine, so the beads are carried.</summary>
    protected override void FixedUpdate()
    {
        float dt = Game.Time.DeltaTime;
        var angles = new Vector3(
            _rotation_vector.X * _rotation_speed * _current_normal_rotation_speed * dt,
            _rotation_vector.Y * _rotation_speed * _current_normal_rotation_speed * dt,
            _rotation_vector.Z * _rotation_speed * _current_normal_rotation_speed * dt);
        var turn = MathUtil.FromEulerDegrees(angles);
        _rigidbody.MoveRotation(_rigidbody.Rotation * turn);
    }

    void ui_callback_shuffle(float value)
    {
        _current_normal_rotation_speed = value;
        if (value != 0f)
        {
            Game.Time.TimeScale = value + value;
            Game.Time.FixedDeltaTime = (value + value) * 0.02f;
        }
        else Game.Time.TimeScale = 0f;
        _persistent_data_controller.record_shuffle_on(value > 0f, _persistent_data_is_force_save);
        _persistent_data_controller.record_shuffle_value(value, _persistent_data_is_force_save);
    }

    void ui_callback_beads_amount(float value)
    {
        _beads_desired_amount = (int)(_beads_maximum_amount * value);
        _persistent_data_controller.record_capacity_value(value, _persistent_data_is_force_save);
    }

    void ui_callback_restart() => _beads_restart = true;

    void ui_beads_init_clicked() => _beads_restart = true;

    IEnumerator handle_beads_count()
    {
        yield break;
    }
}
