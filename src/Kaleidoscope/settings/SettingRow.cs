using System.Runtime.CompilerServices;
using static Kaleidoscope.Settings.PersistentDataController;
using SettingsFields = Kaleidoscope.Settings.SettingsRecordFormatter<Kaleidoscope.Settings.PersistentDataController.SettingsData>;

namespace Kaleidoscope.Settings;

/// <summary>
/// One row of the settings table (<see cref="PersistentDataController.SettingsTable"/>): a field of
/// <see cref="SettingsData"/>, the value a new record gives it, and what a load repairs.
/// </summary>
internal abstract class SettingRow
{
    internal delegate ref TValue DefaultAt<TValue>();

    /// <summary>How the field is written and read, by its type.</summary>
    public abstract SettingsFields.Field Codec { get; }

    /// <summary>Puts the value of a new record into the field.</summary>
    public abstract void WriteDefault(SettingsData settings);

    /// <summary>Returns a default the scene writes to its type's default, as at the start of a process.</summary>
    public abstract void ResetDefault();

    /// <summary>Repairs a loaded value the app cannot use; adds a line naming each change.</summary>
    public abstract void Repair(SettingsData settings, List<string> changes);

    /// <summary>A default the store fixes.</summary>
    // Stryker disable once all : the settings table is built once per process, before a test can switch a mutant on; the table and level tests hold what it makes
    public static SettingRow<TValue> Fixed<TValue>(SettingsFields.FieldAt<TValue> at, TValue value,
        [CallerArgumentExpression(nameof(at))] string accessor = "") => new(at, accessor, () => value, null, false);

    /// <summary>A value the store makes anew for each record.</summary>
    // Stryker disable once all : the settings table is built once per process, before a test can switch a mutant on; the table and level tests hold what it makes
    public static SettingRow<TValue> Made<TValue>(SettingsFields.FieldAt<TValue> at, Func<TValue> make,
        [CallerArgumentExpression(nameof(at))] string accessor = "") => new(at, accessor, make, null, false);

    /// <summary>A default the scene controller writes into a public static of the store before the load.</summary>
    // Stryker disable once all : the settings table is built once per process, before a test can switch a mutant on; the table and level tests hold what it makes
    public static SettingRow<TValue> Scene<TValue>(SettingsFields.FieldAt<TValue> at, DefaultAt<TValue> value,
        [CallerArgumentExpression(nameof(at))] string accessor = "") => new(at, accessor, () => value(), value, false);
}

internal sealed class SettingRow<TValue> : SettingRow
{
    readonly SettingsFields.FieldAt<TValue> _at;
    readonly string _accessor;
    readonly Func<TValue> _default;
    readonly DefaultAt<TValue>? _sceneDefault;
    readonly bool _isLevel;

    // Stryker disable once all : the settings table is built once per process, before a test can switch a mutant on; the table and level tests hold what it makes
    internal SettingRow(SettingsFields.FieldAt<TValue> at, string accessor, Func<TValue> value, DefaultAt<TValue>? sceneDefault, bool isLevel)
    {
        _at = at;
        _accessor = accessor;
        _default = value;
        _sceneDefault = sceneDefault;
        _isLevel = isLevel;
        Codec = SettingsFields.Of(at, accessor);
    }

    public override SettingsFields.Field Codec { get; }

    /// <summary>A level: a load clamps it to 0..1, and a value that is not a number takes the default.</summary>
    // Stryker disable once all : the settings table is built once per process, before a test can switch a mutant on; the table and level tests hold what it makes
    public SettingRow<TValue> Level() => typeof(TValue) == typeof(float)
        ? new(_at, _accessor, _default, _sceneDefault, true)
        : throw new InvalidOperationException($"Only a float setting is a level ({_accessor}).");

    public override void WriteDefault(SettingsData settings) => _at(settings) = _default();

    public override void ResetDefault()
    {
        if (_sceneDefault != null) _sceneDefault() = default!;
    }

    public override void Repair(SettingsData settings, List<string> changes)
    {
        if (!_isLevel) return;
        ref float value = ref Unsafe.As<TValue, float>(ref _at(settings));
        float fallback = (float)(object)_default()!;
        float repaired = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Math.Clamp(fallback, 0f, 1f);
        if (repaired.Equals(value)) return;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        changes.Add($"{Codec.Name} {value.ToString(ci)} -> {repaired.ToString(ci)}");
        value = repaired;
    }
}
