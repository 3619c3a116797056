using System.Collections;
using Engine.Platform.Store;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Scenes;

// Detection of the store that installed the app.
public sealed partial class kaleidoscope_manager
{
    /// <summary>Asks once per frame until the platform knows the installing store, then lets the board pick its rating link.</summary>
    IEnumerator handle_store_initialization()
    {
        var report = Game.Services.TryGet<IInstallingStoreReport>();
        while (report == null || !report.IsKnown)
            yield return null;
        platforms_and_stores.store_type_initialize();
        messages_related_to_store_update();
    }
}
