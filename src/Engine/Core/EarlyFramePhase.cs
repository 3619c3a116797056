namespace Engine.Core;

/// <summary>
/// The steps at the start of a frame, after posted callbacks and before start, physics and frame steps,
/// in the order they run. Steps of one phase run in the order they were added.
/// </summary>
public enum EarlyFramePhase
{
    /// <summary>The content catalogue hands over finished downloads and loads.</summary>
    ContentPoll,
    /// <summary>The ads service reports what its requests did.</summary>
    AdsPoll,
    /// <summary>The remote catalogue hands over what it fetched.</summary>
    RemoteCatalogPoll,
    /// <summary>The gesture recognisers read the input the host has set.</summary>
    Gestures,
    /// <summary>Hit tests, presses, navigation and focus: controls act before any component's frame step.</summary>
    InterfaceEvents,
}
