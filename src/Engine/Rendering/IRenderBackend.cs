using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a frame of the game. The desktop host draws with GL; the headless host draws nothing.</summary>
public interface IRenderBackend : IDisposable
{
    void Render(Game game);
    /// <summary>Writes the last drawn frame as PNG; false when nothing can be captured.</summary>
    bool CaptureLastFrame(string path);
}

public sealed class NullRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public void Render(Game game) => FramesRendered++;
    public bool CaptureLastFrame(string path) => false;
    public void Dispose() { }
}
