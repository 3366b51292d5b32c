using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>Queries over the loaded scenes' physics worlds, gravity, and the 32 x 32 layer collision matrix.</summary>
public static class Physics
{
    static PhysicsSettings S => HostContext.Current.Physics;
    static uint[] LayerMatrix => S.LayerMatrix;
    // Scratch space, one per thread: two hosts may use it at once.
    [ThreadStatic] static List<RaycastHit>? scratchHits;
    static List<RaycastHit> ScratchHits => scratchHits ??= [];

    /// <summary>Gravity of every world, m/s²; a change applies from the next step.</summary>
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>Grows on every change of the layer matrix, so worlds drop contacts that are no longer allowed.</summary>
    internal static int LayerMatrixVersion => S.LayerMatrixVersion;

    /// <summary>Stops (or, with ignore false, restores) collisions between two layers, both ways.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            LayerMatrix[layerA] &= ~(1u << layerB);
            LayerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            LayerMatrix[layerA] |= 1u << layerB;
            LayerMatrix[layerB] |= 1u << layerA;
        }
        S.LayerMatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (LayerMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that a collider on this layer collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)LayerMatrix[layer]);
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions()
    {
        Array.Fill(LayerMatrix, ~0u);
        S.LayerMatrixVersion++;
    }

    internal static bool LayersCollide(int a, int b) => S.LayersCollide(a, b);

    /// <summary>The closest hit along a ray; the direction need not be unit length, distances are in metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = TagsAndLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        bool found = false;
        foreach (var world in Worlds())
        {
            if (world == null) continue;
            if (world.Raycast(origin, direction, maxDistance, layerMask, triggers, null, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = TagsAndLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = TagsAndLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ScratchHits.Clear();
        RaycastAll(origin, direction, ScratchHits, maxDistance, layerMask, triggers);
        var result = ScratchHits.ToArray();
        ScratchHits.Clear();
        return result;
    }

    /// <summary>Every hit along a ray, nearest first, added to <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = TagsAndLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var world in Worlds())
            world?.RaycastAll(origin, direction, maxDistance, layerMask, triggers, results);
        // A cached comparison: sorting with an IComparer makes a new delegate on every call.
        results.Sort(ByDistance);
        return results.Count;
    }

    static (PhysicsWorld?, PhysicsWorld?) WorldPair()
    {
        var scenes = Host.Current?.Scenes;
        if (scenes == null) return (null, null);
        return (scenes.ActiveOrNull?.PhysicsIfCreated, scenes.Survivors.PhysicsIfCreated);
    }

    static WorldList Worlds() => new(WorldPair());

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer lies in 0..31.");
    }


    /// <summary>The active scene's world and the survivors' world, without allocating an enumerator.</summary>
    readonly struct WorldList((PhysicsWorld?, PhysicsWorld?) pair)
    {
        public Enumerator GetEnumerator() => new(pair);

        public struct Enumerator((PhysicsWorld?, PhysicsWorld?) pair)
        {
            int index = -1;

            public readonly PhysicsWorld? Current => index == 0 ? pair.Item1 : pair.Item2;

            public bool MoveNext() => ++index < 2;
        }
    }

    static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);
}

/// <summary>
/// One host's physics settings: gravity and the layer matrix. A world keeps the settings of the host that made it,
/// so its filters read them on Jitter2's worker threads without asking which host is current.
/// </summary>
internal sealed class PhysicsSettings
{
    internal readonly uint[] LayerMatrix = CreateMatrix();
    internal Vector3 Gravity = new(0f, -9.81f, 0f);
    internal int LayerMatrixVersion;
    internal bool DebugViewEnabled;

    internal bool LayersCollide(int a, int b) => (LayerMatrix[a] & (1u << b)) != 0;

    static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, ~0u);
        return m;
    }
}
