using System.Collections;

namespace Kaleidoscope.Scenes;

// Detection of the store that installed the app.
public sealed partial class kaleidoscope_manager
{
    IEnumerator handle_store_initialization() { yield break; }
}
