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

    /// <summary>
    /// What the regions are called as a group ("beads in corners"), or null when the census has none: parts of
    /// the view that ought to hold an object in every frame, so a bare one shows.
    /// </summary>
    string? RegionsLabel => null;

    /// <summary>The regions' names, in the order of the bits of <see cref="HeldRegions"/>.</summary>
    IReadOnlyList<string> RegionNames => Array.Empty<string>();

    /// <summary>Which regions held an object at the last <see cref="Take"/>: bit k for region k.</summary>
    int HeldRegions => 0;
}
