using System.Numerics;
using Engine.Core;

namespace Engine.Platform.Content;

// Instances of template keys: each holds its template until it is released.
public sealed partial class ContentCatalog
{
    /// <summary>Makes an instance of a template key at a world pose under a parent; release it with ReleaseInstance.</summary>
    public AsyncOperation<GameObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent)
    {
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<GameObject>("InstantiateAsync " + key);
        // Stryker disable once Statement,Update : a count of requests for checks that nothing was asked; no behaviour reads it
        RequestCount++;
        var load = LoadAssetAsync<TemplateAsset>(key);
        load.Completed += _ =>
        {
            if (load.Status != AsyncOperationStatus.Succeeded || load.Result is not TemplateAsset template)
            {
                // Stryker disable once String : failure wording, read in logs only
                op.Fail(load.Error ?? $"'{key}' is no template.");
                // Stryker disable once Statement : a failed load holds nothing to give back
                load.Release();
                return;
            }
            if (!op.IsValid) { load.Release(); return; }
            GameObject go;
            try
            {
                go = _game.Scene.Instantiate(new ObjectTemplate(template.Name, g => template.Build(g, MakeComponent)), parent, position, rotation);
            }
            catch (InvalidOperationException ex)
            {
                op.Fail(ex.Message);
                load.Release();
                return;
            }
            _instances[go] = new Instance(load, op);
            op.SetReleaseAction(_ => ReleaseInstance(go));
            op.Succeed(go);
        };
        return op;
    }

    /// <summary>Destroys an instance made by InstantiateAsync and gives back its template; false for any other object.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance == null || !_instances.Remove(instance, out var inst)) return false;
        _game.Scene.Destroy(instance);
        inst.Load.Release();
        inst.Op.Release();
        return true;
    }

    Component? MakeComponent(string name) => _components.TryGetValue(name, out var f) ? f() : null;

    sealed record Instance(AsyncOperation<TemplateAsset> Load, AsyncOperation<GameObject> Op);
}
