namespace Engine.Rendering;

/// <summary>
/// A figure of the scene that the window's frame statistics record each frame beside the timings: how many
/// objects of some kind a camera sees, and the median one's size relative to the view. The app names it.
/// </summary>
public interface IFrameCensus
{
    /// <summary>What is counted, as the statistics print it ("beads in view").</summary>
    string Label { get; }

    /// <summary>This frame's count and the median counted object's width over the view's width; false when there is nothing to measure.</summary>
    bool Take(out int count, out float width);
}
