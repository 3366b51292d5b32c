// Showing a recorded timeline again: poses rebuilt at any time between frames and written to the transforms, and
// the scene put back exactly as it was afterwards.

using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

public sealed partial class PoseTimeline
{
    struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    // The poses of every slot after frame cursorFrame, rebuilt forwards from the starting poses.
    readonly Pose[] current;
    readonly Pose[] shown;
    readonly bool[] movedSlots;
    // Slots that no frame holds but that moved on their own since their start: after the recording ended.
    readonly bool[] movedAfter;
    int cursorFrame = -1;
    readonly int[] order;
    readonly int[] depths;
    readonly Vector3[] savedPositions;
    readonly Quaternion[] savedRotations;
    bool[] bodiesInSync = [];
    PhysicsWorld? shownWorld;
    Action<PhysicsWorld>? onSteppedWhileShown;

    /// <summary>True between <see cref="BeginPlayback"/> and <see cref="EndPlayback"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Notes the pose of everything the timeline can move, so that <see cref="EndPlayback"/> can put it back bit for
    /// bit; recording stops. Physics must not step while the timeline is shown: the bodies would be moved to the
    /// poses shown.
    /// </summary>
    public void BeginPlayback()
    {
        if (IsPlaying) return;
        if (IsRecording) End();
        for (int i = 0; i < slotCount; i++)
        {
            var t = slotTransforms[i]!;
            savedPositions[i] = t.LocalPosition;
            savedRotations[i] = t.LocalRotation;
            // Still through the recording and moved since (a pin the wreck knocked on sliding after the finish): shown
            // where it stood, under its parent as shown.
            movedAfter[i] = !movedSlots[i] && (savedPositions[i] != startLocalPositions[i] || savedRotations[i] != startLocalRotations[i]);
            depths[i] = Depth(t);
            order[i] = i;
        }
        // Parents before children, so that a child's world pose is written last.
        Array.Sort(depths, order, 0, slotCount);
        var bodies = shownWorld?.Bodies;
        int n = bodies?.Count ?? 0;
        if (bodiesInSync.Length < n) bodiesInSync = new bool[n];
        for (int i = 0; i < n; i++) bodiesInSync[i] = bodies![i].body != null && bodies[i].poseVersion == bodies[i].Transform.PoseVersion;
        if (shownWorld != null) shownWorld.Stepped += onSteppedWhileShown ??= SteppedWhileShown;
        IsPlaying = true;
    }

    /// <summary>Moves every recorded body and tracked transform to its pose at the time given, blended between frames.</summary>
    public void ShowAt(float time)
    {
        if (!IsPlaying || frameCount == 0) return;
        int k = FrameAtOrBefore(time);
        MoveCursor(k);
        Array.Copy(current, shown, slotCount);
        float a = Blend(k, time);
        if (a > 0f)
        {
            int f = Physical(k + 1);
            for (int j = 0; j < frameLength[f]; j++)
            {
                ref var e = ref entries[(frameFirst[f] + j) % entries.Length];
                shown[e.Slot] = Lerp(current[e.Slot], new Pose { Position = e.Position, Rotation = e.Rotation }, a);
            }
        }
        for (int i = 0; i < slotCount; i++)
        {
            int slot = order[i];
            var t = slotTransforms[slot]!;
            if (t.Object.IsDestroyed) continue;
            if (movedSlots[slot]) t.SetPositionAndRotation(shown[slot].Position, shown[slot].Rotation);
            else if (movedAfter[slot]) t.RestoreLocalPose(startLocalPositions[slot], startLocalRotations[slot]);
        }
    }

    /// <summary>Puts every moved transform back as it was at <see cref="BeginPlayback"/>; bodies that were in step with their transforms stay so.</summary>
    public void EndPlayback()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (shownWorld != null && onSteppedWhileShown != null) shownWorld.Stepped -= onSteppedWhileShown;
        for (int i = 0; i < slotCount; i++)
        {
            if (!movedSlots[i] && !movedAfter[i]) continue;
            var t = slotTransforms[i]!;
            if (!t.Object.IsDestroyed) t.RestoreLocalPose(savedPositions[i], savedRotations[i]);
        }
        // Nothing moved in the world itself: the bodies must not be teleported to their own poses at the next step.
        var bodies = shownWorld?.Bodies;
        int n = Math.Min(bodies?.Count ?? 0, bodiesInSync.Length);
        for (int i = 0; i < n; i++)
            if (bodiesInSync[i]) bodies![i].poseVersion = bodies[i].Transform.PoseVersion;
    }

    // The bodies now stand where the timeline showed them, not where the world had them: say so, once.
    void SteppedWhileShown(PhysicsWorld stepped)
    {
        if (onSteppedWhileShown != null) stepped.Stepped -= onSteppedWhileShown;
        Hosting.Log.Error("The physics stepped while a recorded timeline was shown; the bodies it moved are not where the simulation had them.");
    }

    Pose PoseAt(int slot, float time)
    {
        int k = FrameAtOrBefore(time);
        MoveCursor(k);
        var pose = current[slot];
        float a = Blend(k, time);
        if (a > 0f && TryFindInFrame(k + 1, slot, out var next)) pose = Lerp(pose, next, a);
        return pose;
    }

    /// <summary>The newest frame at or before the time (the oldest when the time is earlier).</summary>
    int FrameAtOrBefore(float time)
    {
        int lo = 0, hi = frameCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (FrameTime(mid) <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    float Blend(int k, float time)
    {
        if (k + 1 >= frameCount) return 0f;
        float t0 = FrameTime(k), t1 = FrameTime(k + 1);
        return t1 > t0 ? Math.Clamp((time - t0) / (t1 - t0), 0f, 1f) : 0f;
    }

    void MoveCursor(int k)
    {
        if (cursorFrame > k || cursorFrame < 0)
        {
            for (int i = 0; i < slotCount; i++) current[i] = new Pose { Position = startPositions[i], Rotation = startRotations[i] };
            cursorFrame = -1;
        }
        while (cursorFrame < k)
        {
            cursorFrame++;
            int f = Physical(cursorFrame);
            for (int j = 0; j < frameLength[f]; j++)
            {
                ref var e = ref entries[(frameFirst[f] + j) % entries.Length];
                current[e.Slot] = new Pose { Position = e.Position, Rotation = e.Rotation };
            }
        }
    }

    bool TryFindInFrame(int k, int slot, out Pose pose)
    {
        pose = default;
        if (k >= frameCount) return false;
        int f = Physical(k);
        for (int j = 0; j < frameLength[f]; j++)
        {
            ref var e = ref entries[(frameFirst[f] + j) % entries.Length];
            if (e.Slot != slot) continue;
            pose = new Pose { Position = e.Position, Rotation = e.Rotation };
            return true;
        }
        return false;
    }

    static Pose Lerp(Pose a, Pose b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
    };

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
