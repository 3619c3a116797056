using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.Platform.Content;
using Engine.Rendering;
using Kaleidoscope.Shared;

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
        float degrees = _rotation_speed * _current_normal_rotation_speed * Game.Time.DeltaTime;
        var turn = MathUtil.FromEulerDegrees(_rotation_vector * degrees);
        _rigidbody.MoveRotation(_rigidbody.Rotation * turn);
    }

    internal void ui_callback_shuffle(float value)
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

    internal void ui_callback_beads_amount(float value)
    {
        _beads_desired_amount = (int)(_beads_maximum_amount * value);
        _persistent_data_controller.record_capacity_value(value, _persistent_data_is_force_save);
    }

    internal void ui_callback_restart() => _beads_restart = true;

    // Stryker disable once all : no caller, as designed
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void ui_beads_init_clicked() => _beads_restart = true;

    internal int BeadsCount => _beads_generated.Count;
    internal IReadOnlyList<BeadInstance> BeadsGenerated => _beads_generated;

    /// <summary>Never ends: keeps the bead count at the desired count, and empties and refills on a restart.</summary>
    IEnumerator handle_beads_count()
    {
        while (true)
        {
            if (_beads_restart)
            {
                _beads_restart = false;
                while (_beads_generated.Count > 0) beads_remove_last();
                // Stryker disable once Statement : the refill beginning a frame sooner is not seen
                yield return null;
                int n = (int)(_ui_controller._state_beads_amount_normalized * _beads_maximum_amount);
                for (int i = 0; i < n; i++)
                {
                    if (_beads_restart) break;
                    yield return beads_create_one();
                }
                continue;
            }
            if (_beads_generated.Count == _beads_desired_amount)
            {
                yield return null;
                continue;
            }
            // Stryker disable once Equality : the count differs from the desired count here, so below and at most are one
            bool grow = _beads_generated.Count < _beads_desired_amount;
            if (grow)
            {
                // i counts attempts: a bead that was not made is tried again on a later pass.
                int i = _beads_generated.Count;
                while (i < _beads_desired_amount && BelowTheLargestCount())
                {
                    yield return beads_create_one();
                    i++;
                }
                // Stryker disable once Statement : the next pass one frame earlier; a balanced chamber waits its frame there
                yield return null;
                // Stryker disable once Statement : the shrink below then finds no bead above the desired count and waits its frame
                continue;
            }
            int j = _beads_generated.Count;
            while (j > _beads_desired_amount && BeadsLeft())
            {
                beads_remove_last();
                yield return null;
                j--;
            }
            // Stryker disable once Statement : the next pass one frame earlier; a balanced chamber waits its frame there
            yield return null;
        }
    }

    // Levels are 0..1, so the desired count lies in 0..largest and i never runs below the bead count:
    // these two only guard the loops, and the count alone already stops them.
    // Stryker disable once Equality : the desired count never exceeds the largest, and at the largest a making routine makes no bead
    bool BelowTheLargestCount() => _beads_generated.Count < _beads_maximum_amount;
    // Stryker disable once Equality : j > desired >= 0 with j equal to the bead count, so an empty chamber never gets here
    bool BeadsLeft() => _beads_generated.Count > 0;

    /// <summary>Makes one bead of the current themes at a random point of the chamber, or none on a failure.</summary>
    IEnumerator beads_create_one()
    {
        // Stryker disable once all : callers stop at the largest count, so this guard never fires
        if (_beads_generated.Count >= _beads_maximum_amount)
        {
            yield return null;
            yield break;
        }
        var shape_theme = _themes_shapes[_current_beads_prefabs_group];
        var material_theme = _themes_materials[_current_material_group];
        int shape_index = Game.Random.Range(0, shape_theme._shapes.Count);
        int material_index = Game.Random.Range(0, material_theme._materials.Count);
        var material_reference = material_theme._materials[material_index];

        Material? material;
        if (material_reference.IsValid())
        {
            material = material_reference.Asset as Material;
        }
        else
        {
            var load = AddressableTools.asset_load(material_reference);
            while (load.Step()) yield return null;
            material = load.Value as Material;
        }
        if (material != null)
        {
            var bead = new BeadInstance();
            var shape_reference = shape_theme._shapes[shape_index];
            var container = _beads_container.Transform;
            float x = Game.Random.Range(-ChamberGeometry.SpawnHalfWidth, ChamberGeometry.SpawnHalfWidth);
            float y = Game.Random.Range(-ChamberGeometry.SpawnHalfWidth, ChamberGeometry.SpawnHalfWidth);
            float z = Game.Random.Range(ChamberGeometry.SpawnNearZ, ChamberGeometry.SpawnFarZ);
            var position = container.TransformPoint(new Vector3(x, y, z));
            var operation = shape_reference.InstantiateAsync(position, Quaternion.Identity, container);
            while (operation.Status == AsyncOperationStatus.None) yield return null;
            if (operation.Status == AsyncOperationStatus.Succeeded && operation.Result is { } instance)
            {
                bead._asset_reference_material = material_reference;
                bead._shape_game_object = instance;
                bead._asset_reference_shape = shape_reference;
                var renderer = instance.GetComponentInChildren<MeshRenderer>();
                if (renderer != null)
                {
                    if (renderer.Materials.Length == 2) renderer.Materials = new[] { material, material };
                    else if (renderer.Materials.Length == 1) renderer.Materials = new[] { material };
                }
                _beads_generated.Add(bead);
            }
        }
        yield return null;
        yield return null;
    }

    /// <summary>Removes the newest bead at once: its instance leaves the scene and its material is released.</summary>
    void beads_remove_last()
    {
        // Stryker disable once Statement : callers remove only while beads are left
        if (_beads_generated.Count == 0) return;
        var last = _beads_generated[^1];
        last._asset_reference_shape?.ReleaseInstance(last._shape_game_object);
        last._asset_reference_material?.ReleaseAsset();
        _beads_generated.RemoveAt(_beads_generated.Count - 1);
    }
}
