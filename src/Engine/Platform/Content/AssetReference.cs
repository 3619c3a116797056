using System.Numerics;
using Engine.Core;

namespace Engine.Platform.Content;

/// <summary>
/// A reference to one asset of the content catalogue, as stored in editor-made data. It can load its
/// asset itself and then holds the load (and, after success, the asset) until released, and it can make
/// instances of a template asset. It works on the catalogue of the current game.
/// </summary>
public class AssetReference(string runtimeKey)
{
    AsyncOperation? _handle;

    public string RuntimeKey { get; } = runtimeKey;

    /// <summary>The key has the form of a catalogue key; it says nothing about whether the catalogue lists it.</summary>
    public bool RuntimeKeyIsValid() => ContentPaths.IsWellFormedKey(RuntimeKey);

    /// <summary>The reference's own load, while it holds one.</summary>
    public AsyncOperation? OperationHandle => _handle is { IsValid: true } h ? h : null;

    /// <summary>True while the reference holds a load that has not failed.</summary>
    public bool IsValid() => OperationHandle is { Status: not AsyncOperationStatus.Failed };

    public bool IsDone => OperationHandle?.IsDone ?? false;

    /// <summary>The loaded asset; none while nothing is loaded, while the load runs, or after it failed.</summary>
    public object? Asset => OperationHandle is { Status: AsyncOperationStatus.Succeeded } h ? h.ResultObject : null;

    static ContentCatalog Catalog => Game.Current.Services.Get<ContentCatalog>();

    /// <summary>
    /// Starts the reference's own load. While it already holds a load that has not failed, that load is
    /// handed back (a reference holds one load at a time); a failed load is dropped and tried afresh.
    /// </summary>
    public AsyncOperation<T> LoadAssetAsync<T>() where T : class
    {
        if (_handle is { IsValid: true } held && held.Status != AsyncOperationStatus.Failed)
        {
            if (held is AsyncOperation<T> same) return same;
            throw new InvalidOperationException($"'{RuntimeKey}' is already loaded as {held.ResultObject?.GetType().Name ?? "another type"}.");
        }
        _handle?.Release();
        var op = Catalog.LoadAssetAsync<T>(RuntimeKey);
        _handle = op;
        return op;
    }

    /// <summary>Releases the held load and with it the asset; nothing happens when nothing is held.</summary>
    public void ReleaseAsset()
    {
        var h = _handle;
        _handle = null;
        h?.Release();
    }

    /// <summary>Makes an instance of the template at a world pose under a parent.</summary>
    public AsyncOperation<GameObject> InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Catalog.InstantiateAsync(RuntimeKey, position, rotation, parent);

    /// <summary>Destroys an instance made through a reference and gives back its template.</summary>
    public bool ReleaseInstance(GameObject? instance) => Catalog.ReleaseInstance(instance);

    public override string ToString() => RuntimeKey;
}
