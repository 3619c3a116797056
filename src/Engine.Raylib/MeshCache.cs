using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, made on first draw. A copy not drawn for a while is let go: beads of a
/// theme that was left come back as new meshes, and the old ones would otherwise be kept for good.
/// </summary>
sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Frames a copy may go undrawn before it is unloaded; sweeps run as often.</summary>
    public const int KeepFrames = 600;

    readonly Dictionary<Engine.Rendering.Mesh, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    readonly List<Engine.Rendering.Mesh> _stale = new();
    long _frame;

    public unsafe Raylib_cs.Mesh Get(Engine.Rendering.Mesh mesh)
    {
        if (_cache.TryGetValue(mesh, out var hit))
        {
            hit.LastUsed = _frame;
            if (hit.Version == mesh.Version) return hit.Gpu;
            RL.UnloadMesh(hit.Gpu);
            _cache.Remove(mesh);
        }
        var gpu = new Raylib_cs.Mesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Vertices.Length; i++) { v[i] = mesh.Vertices[i]; n[i] = mesh.Normals[i]; }
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        RL.UploadMesh(ref gpu, false);
        _cache[mesh] = new Entry { Gpu = gpu, Version = mesh.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Ends a frame; now and then unloads the copies no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        _stale.Clear();
        foreach (var (mesh, entry) in _cache)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            RL.UnloadMesh(_cache[mesh].Gpu);
            _cache.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _cache.Values) RL.UnloadMesh(entry.Gpu);
        _cache.Clear();
    }
}
