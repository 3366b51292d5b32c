// Recording the poses of a physics world's moving bodies into fixed memory; showing them again is in
// PoseTimeline.Playback.cs.

using System.Numerics;
using Jitter2.Dynamics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The poses of every body of one physics world that moved, step by step, over the last stretch of time, in memory
/// allocated once. <see cref="Begin"/> notes where every body is; each <see cref="Capture"/> then stores one frame
/// with the pose of every body awake in it and of the transforms given to <see cref="Track"/>. A body asleep keeps
/// its last pose, so a frame holds only what moved; one that no frame holds but that moved once the recording ended
/// is shown where it stood. When the frames or the poses run out, the oldest frames are folded into the starting
/// poses, so the timeline always holds the most recent frames.
/// </summary>
public sealed partial class PoseTimeline
{
    /// <summary>30 seconds at the 50 Hz physics rate.</summary>
    public const int DefaultFrames = 1500;

    /// <summary>64 moving bodies a frame on average (a scene of 500 bodies measured 9 on average, about 50 at its peak).</summary>
    public const int DefaultPoses = DefaultFrames * 64;

    /// <summary>Bodies and tracked transforms (a busy scene holds about 480 bodies).</summary>
    public const int DefaultSlots = 1024;

    struct Entry
    {
        public int Slot;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    readonly float[] frameTimes;
    readonly int[] frameFirst;
    readonly int[] frameLength;
    readonly Entry[] entries;
    readonly Transform?[] slotTransforms;
    readonly RigidBody?[] slotBodies;
    readonly Vector3[] startPositions;
    readonly Quaternion[] startRotations;
    readonly Vector3[] startLocalPositions;
    readonly Quaternion[] startLocalRotations;
    readonly Dictionary<Transform, int> slotOf;
    readonly int[] tracked;
    int trackedCount;
    int oldestFrame;
    int frameCount;
    int firstEntry;
    int entryCount;
    int slotCount;
    PhysicsWorld? world;

    public PoseTimeline(int frames = DefaultFrames, int poses = DefaultPoses, int slots = DefaultSlots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(poses, slots);
        frameTimes = new float[frames];
        frameFirst = new int[frames];
        frameLength = new int[frames];
        entries = new Entry[poses];
        slotTransforms = new Transform?[slots];
        slotBodies = new RigidBody?[slots];
        startPositions = new Vector3[slots];
        startRotations = new Quaternion[slots];
        startLocalPositions = new Vector3[slots];
        startLocalRotations = new Quaternion[slots];
        slotOf = new Dictionary<Transform, int>(slots);
        tracked = new int[slots];
        current = new Pose[slots];
        shown = new Pose[slots];
        movedSlots = new bool[slots];
        movedAfter = new bool[slots];
        order = new int[slots];
        depths = new int[slots];
        savedPositions = new Vector3[slots];
        savedRotations = new Quaternion[slots];
    }

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Frames held; the oldest are dropped as new ones come.</summary>
    public int FrameCount => frameCount;

    /// <summary>Poses held across all frames.</summary>
    public int PoseCount => entryCount;

    /// <summary>Bodies and tracked transforms that have a place in the timeline.</summary>
    public int SlotCount => slotCount;

    /// <summary>Poses not recorded: of bodies or transforms met after the slots were full, and any a full ring had no room for.</summary>
    public int Untracked { get; private set; }

    /// <summary>Time of the oldest frame held.</summary>
    public float StartTime => frameCount == 0 ? 0f : frameTimes[oldestFrame];

    /// <summary>Time of the newest frame.</summary>
    public float EndTime => frameCount == 0 ? 0f : frameTimes[Physical(frameCount - 1)];

    /// <summary>The time of frame i, 0 being the oldest held.</summary>
    public float FrameTime(int i) => frameTimes[Physical(i)];

    /// <summary>Bytes of the buffers, all allocated by the constructor.</summary>
    public long MemoryBytes
    {
        get
        {
            long slots = slotTransforms.Length;
            long frames = frameTimes.Length;
            return entries.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<Entry>()
                + frames * (sizeof(float) + 2 * sizeof(int))
                // transforms and bodies (references), start (world and local), current, shown and saved poses, two moved
                // flags, order, depth, tracked
                + slots * (2 * IntPtr.Size + 5 * 28 + 2 + 3 * sizeof(int))
                // the dictionary's buckets and entries: an int, and a key, a value, a hash and a next
                + slots * (sizeof(int) + IntPtr.Size + 3 * sizeof(int));
        }
    }

    /// <summary>Forgets what was recorded and starts over on a world: every body's pose now, and a first frame at the time given.</summary>
    public void Begin(PhysicsWorld physicsWorld, float time)
    {
        ArgumentNullException.ThrowIfNull(physicsWorld);
        Clear();
        world = physicsWorld;
        shownWorld = physicsWorld;
        IsRecording = true;
        var bodies = physicsWorld.Bodies;
        for (int i = 0; i < bodies.Count; i++) SlotFor(bodies[i].Transform, bodies[i]);
        Capture(time);
    }

    /// <summary>A transform that is no body but belongs in the picture (a visual that follows a body, say): recorded in every frame.</summary>
    public void Track(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int slot = SlotFor(transform, null);
        // A body is recorded whenever it is awake already.
        if (slot < 0 || slotBodies[slot] != null) return;
        for (int i = 0; i < trackedCount; i++) if (tracked[i] == slot) return;
        tracked[trackedCount++] = slot;
    }

    /// <summary>One frame at the time given: the pose of every awake body and of every tracked transform.</summary>
    public void Capture(float time)
    {
        if (!IsRecording || world == null) return;
        cursorFrame = -1;
        if (frameCount == frameTimes.Length) DropOldest();
        int f = Physical(frameCount);
        frameTimes[f] = time;
        frameFirst[f] = (firstEntry + entryCount) % entries.Length;
        frameLength[f] = 0;
        frameCount++;

        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || b.MotionType == MotionType.Static || !b.IsActive) continue;
            int slot = SlotFor(rb.Transform, rb);
            if (slot >= 0) Add(slot, rb.Transform);
        }
        for (int i = 0; i < trackedCount; i++)
        {
            var t = slotTransforms[tracked[i]]!;
            if (!t.Object.IsDestroyed) Add(tracked[i], t);
        }
    }

    /// <summary>Stops recording; what was recorded stays until the next <see cref="Begin"/>.</summary>
    public void End()
    {
        IsRecording = false;
        world = null;
    }

    /// <summary>Stops recording and lets go of everything recorded, and of every transform, body and world it held.</summary>
    public void Forget()
    {
        Clear();
        IsRecording = false;
        world = null;
        shownWorld = null;
    }

    /// <summary>The recorded pose of a body or tracked transform at a time between frames; false when it has no place.</summary>
    public bool TryGetPose(Transform transform, float time, out Vector3 position, out Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(transform);
        position = default;
        rotation = Quaternion.Identity;
        if (frameCount == 0 || !slotOf.TryGetValue(transform, out int slot)) return false;
        var pose = PoseAt(slot, time);
        position = pose.Position;
        rotation = pose.Rotation;
        return true;
    }

    int Physical(int i) => (oldestFrame + i) % frameTimes.Length;

    int SlotFor(Transform t, RigidBody? body)
    {
        if (slotOf.TryGetValue(t, out int slot)) return slot;
        if (slotCount == slotTransforms.Length)
        {
            Untracked++;
            return -1;
        }
        slot = slotCount++;
        slotOf.Add(t, slot);
        slotTransforms[slot] = t;
        slotBodies[slot] = body;
        // Before its first frame a slot shows where it is now: a body asleep until then has not moved.
        startPositions[slot] = t.Position;
        startRotations[slot] = t.Rotation;
        startLocalPositions[slot] = t.LocalPosition;
        startLocalRotations[slot] = t.LocalRotation;
        return slot;
    }

    void Add(int slot, Transform t)
    {
        // Room is made by folding the oldest frames in (an empty one frees nothing, so as many as it takes); the frame
        // being written is never one of them.
        while (entryCount == entries.Length)
        {
            if (frameCount <= 1) { Untracked++; return; }
            DropOldest();
        }
        ref var e = ref entries[(firstEntry + entryCount) % entries.Length];
        e.Slot = slot;
        e.Position = t.Position;
        e.Rotation = t.Rotation;
        movedSlots[slot] = true;
        entryCount++;
        frameLength[Physical(frameCount - 1)]++;
    }

    /// <summary>Folds the oldest frame into the starting poses and lets it go.</summary>
    void DropOldest()
    {
        int f = oldestFrame;
        int n = frameLength[f];
        for (int k = 0; k < n; k++)
        {
            ref var e = ref entries[(frameFirst[f] + k) % entries.Length];
            startPositions[e.Slot] = e.Position;
            startRotations[e.Slot] = e.Rotation;
        }
        firstEntry = (firstEntry + n) % entries.Length;
        entryCount -= n;
        oldestFrame = (oldestFrame + 1) % frameTimes.Length;
        frameCount--;
    }

    void Clear()
    {
        if (IsPlaying) EndPlayback();
        for (int i = 0; i < slotCount; i++)
        {
            slotTransforms[i] = null;
            slotBodies[i] = null;
            movedSlots[i] = false;
            movedAfter[i] = false;
        }
        slotOf.Clear();
        slotCount = 0;
        trackedCount = 0;
        oldestFrame = 0;
        frameCount = 0;
        firstEntry = 0;
        entryCount = 0;
        Untracked = 0;
        cursorFrame = -1;
    }
}
