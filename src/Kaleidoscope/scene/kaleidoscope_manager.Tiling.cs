namespace Kaleidoscope.Scenes;

// The hexagonal tiling of view tiles.
public sealed partial class kaleidoscope_manager
{
    void generate_kaleidoscope_views()
    {
    }
}
