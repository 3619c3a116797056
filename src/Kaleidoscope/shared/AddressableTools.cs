using Engine.Core;
using Engine.Routines;
using Engine.Platform.Content;

namespace Kaleidoscope.Shared;

/// <summary>
/// Small step functions over the content catalogue and the asset-pack bridge, for routines to run.
/// Each call makes one step-function object holding all the state of that run and starts nothing;
/// every outcome is a yielded value, never a log line, a retry or an exception.
/// </summary>
public static class AddressableTools
{
    static ContentCatalog Catalog => Game.Current.Services.Get<ContentCatalog>();

    /// <summary>First step: starts the catalogue's initialisation and yields its operation. Second step: ends.</summary>
    public static StepFunction<AsyncOperation?> init() => new(InitBody());

    static IEnumerable<AsyncOperation?> InitBody()
    {
        yield return Catalog.InitializeAsync();
    }

    public static bool is_valid_reference(AssetReference? asset_reference) =>
        asset_reference != null && asset_reference.RuntimeKeyIsValid();

    /// <summary>Yes when neither the catalogue nor the asset packs have bytes left for the reference's key.</summary>
    public static StepFunction<bool> is_downloaded_from_google(AssetReference? asset_reference) =>
        new(IsDownloadedFromGoogleBody(asset_reference));

    static IEnumerable<bool> IsDownloadedFromGoogleBody(AssetReference? asset_reference)
    {
        if (!is_valid_reference(asset_reference))
        {
            yield return false;
            yield break;
        }
        string key = asset_reference!.RuntimeKey;
        var catalog = Catalog;
        var size = catalog.GetDownloadSizeAsync(key);
        while (!size.IsDone) yield return false;
        var pack = catalog.AssetPacks.GetDownloadSize(key);
        while (pack.KeepWaiting) yield return false;
        long catalog_bytes = size.Result;
        long pack_bytes = pack.Size;
        // Stryker disable once Statement : a size query holds nothing to give back
        size.Release();
        yield return catalog_bytes + pack_bytes == 0;
    }

    /// <summary>Downloads the reference's content (automatic release off); yes on success.</summary>
    public static StepFunction<bool> pre_download(AssetReference? asset_reference) => new(PreDownloadBody(asset_reference));

    static IEnumerable<bool> PreDownloadBody(AssetReference? asset_reference)
    {
        // A missing reference has nothing to download: the answer is no, without a request.
        if (asset_reference == null)
        {
            yield return false;
            yield break;
        }
        // Stryker disable once Boolean : the answer is read from the status, which a released download keeps
        var op = Catalog.DownloadDependenciesAsync(asset_reference.RuntimeKey, false);
        while (op.Status == AsyncOperationStatus.None) yield return false;
        bool is_pre_downloaded = op.Status == AsyncOperationStatus.Succeeded;
        // Stryker disable once Statement : a download holds nothing to give back
        op.Release();
        yield return is_pre_downloaded;
    }

    /// <summary>Downloads every reference's content, one after another in list order; yes when all succeeded.</summary>
    public static StepFunction<bool> pre_download(IReadOnlyList<AssetReference?> asset_reference_list) =>
        new(PreDownloadListBody(asset_reference_list));

    static IEnumerable<bool> PreDownloadListBody(IReadOnlyList<AssetReference?> asset_reference_list)
    {
        var downloads = new StepFunction<bool>[asset_reference_list.Count];
        for (int i = 0; i < downloads.Length; i++) downloads[i] = pre_download(asset_reference_list[i]);
        bool is_all_downloaded = true;
        for (int i = 0; i < downloads.Length; i++)
        {
            var current = downloads[i];
            while (current.Step()) yield return false;
            if (is_all_downloaded) is_all_downloaded = current.Value;
        }
        yield return is_all_downloaded;
    }

    /// <summary>Loads the reference's asset through the reference; the last value is the asset, or none on failure.</summary>
    public static StepFunction<object?> asset_load(AssetReference? asset_reference) => new(AssetLoadBody(asset_reference));

    static IEnumerable<object?> AssetLoadBody(AssetReference? asset_reference)
    {
        if (asset_reference == null) yield break;
        var op = asset_reference.LoadAssetAsync<object>();
        while (op.Status == AsyncOperationStatus.None) yield return null;
        if (op.Status == AsyncOperationStatus.Succeeded) yield return asset_reference.Asset;
    }

    /// <summary>Loads an asset straight from the catalogue by key; the last value is the asset, or none on failure.</summary>
    public static StepFunction<object?> asset_load(string asset_key) => new(AssetLoadKeyBody(asset_key));

    static IEnumerable<object?> AssetLoadKeyBody(string asset_key)
    {
        var op = Catalog.LoadAssetAsync<object>(asset_key);
        while (op.Status == AsyncOperationStatus.None) yield return null;
        if (op.Status == AsyncOperationStatus.Succeeded) yield return op.Result;
    }
}
