namespace Engine.Content;

/// <summary>A reference to one asset of the content catalogue, as stored in editor-made data.</summary>
public class AssetReference(string runtimeKey)
{
    public string RuntimeKey { get; } = runtimeKey;
    public override string ToString() => RuntimeKey;
}
