using System.Numerics;
using Rampwreck.Engine.Rendering;
using EngineMesh = Rampwreck.Engine.Rendering.Mesh;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// This frame's opaque renderers grouped by what one instanced draw can share: the mesh, the texture and the
/// surface flags. Groups and their lists are kept from frame to frame, so steady drawing allocates nothing.
/// </summary>
internal sealed class InstanceBatches
{
    const int SweepEvery = 600;

    public readonly record struct BatchKey(EngineMesh Mesh, string? Texture, bool Unlit, bool TwoSided)
    {
        // Meshes are told apart by identity, textures by name.
        public bool Equals(BatchKey other) =>
            ReferenceEquals(Mesh, other.Mesh) && Texture == other.Texture && Unlit == other.Unlit && TwoSided == other.TwoSided;

        public override int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh), Texture, Unlit, TwoSided);
    }

    public sealed class Batch(BatchKey key)
    {
        Matrix4x4[] transforms = [];

        public BatchKey Key { get; } = key;

        public List<MeshRenderer> Renderers { get; } = [];

        public int LastUsedFrame;

        /// <summary>Renderers warmed into the group at its scene's start: room for all of them at once, and kept while that scene is.</summary>
        public int Warmed;

        /// <summary>A scratch array of at least <paramref name="count"/> matrices.</summary>
        public Matrix4x4[] Transforms(int count)
        {
            if (transforms.Length < count) transforms = new Matrix4x4[Math.Max(count, transforms.Length * 2)];
            return transforms;
        }
    }

    readonly Dictionary<BatchKey, Batch> batches = [];
    readonly List<Batch> used = [];
    readonly List<BatchKey> stale = [];
    int frame, warmingFrame = -1;

    /// <summary>The groups that have renderers this frame, in the order they were first seen.</summary>
    public IReadOnlyList<Batch> Used => used;

    public void Add(EngineMesh mesh, MeshRenderer renderer)
    {
        var batch = Find(mesh, renderer);
        if (batch.Renderers.Count == 0) used.Add(batch);
        batch.Renderers.Add(renderer);
        batch.LastUsedFrame = frame;
    }

    /// <summary>
    /// Makes the group a renderer will join before it is first drawn (at a scene's start, not mid-run), with room for
    /// every renderer warmed into it: a wall coming into view all at once then grows no list.
    /// </summary>
    public void Warm(EngineMesh mesh, MeshRenderer renderer)
    {
        if (warmingFrame != frame)
        {
            // A new scene: the last one's groups may go once unused, as any others.
            warmingFrame = frame;
            foreach (var b in batches.Values) b.Warmed = 0;
        }
        var batch = Find(mesh, renderer);
        batch.LastUsedFrame = frame;
        int n = ++batch.Warmed;
        // Doubling, as the lists would, but while the scene loads.
        if (n > batch.Renderers.Capacity) batch.Renderers.Capacity = Math.Max(n, batch.Renderers.Capacity * 2);
        batch.Transforms(n);
    }

    Batch Find(EngineMesh mesh, MeshRenderer renderer)
    {
        var look = renderer.Material;
        var key = new BatchKey(mesh, look?.Texture, look?.Unlit == true, look?.DoubleSided == true);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            batches.Add(key, batch);
            // As for the cache's evictions: the previous level's groups go stale together, mid-run.
            if (stale.Capacity < batches.Count) stale.Capacity = batches.Count * 2;
        }
        return batch;
    }

    /// <summary>Empties the groups for the next frame; now and then forgets groups whose meshes are gone.</summary>
    public void EndFrame()
    {
        foreach (var b in used) b.Renderers.Clear();
        used.Clear();
        if (++frame % SweepEvery != 0) return;
        foreach (var (key, b) in batches)
            // A warmed group waits for its renderers however long they stay out of view (a see-through wall, a
            // shadow of what has not moved yet): made again mid-run it would grow its lists then.
            if (b.Warmed == 0 && frame - b.LastUsedFrame > SweepEvery) stale.Add(key);
        foreach (var key in stale) batches.Remove(key);
        stale.Clear();
    }
}
