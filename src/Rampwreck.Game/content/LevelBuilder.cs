using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// Builds any level from its data: the light, the track, the field's layouts, the scenery and the rig that runs it.
/// Each part has a builder of its own; this one only puts them together in order.
/// </summary>
internal static class LevelBuilder
{
    /// <summary>A scene builder for the build list.</summary>
    public static SceneBuilder For(LevelData data) => scene => Build(scene, data);

    public static void Build(Scene scene, LevelData data)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        // A level started directly (not through the boot scene) brings the ad service along; later copies remove themselves.
        AdsContent.CreateService();
        // Every level is recorded for its replays from its first physics step.
        ReplayRecorder.ForLevel(scene);
        var track = new TrackBuilder(data);
        var scenery = new SceneryBuilder(data, track);
        scenery.Lighting(scene);
        track.Ground();
        track.Runway();
        track.Ramp();
        foreach (var kicker in data.Kickers) track.Kicker(kicker);

        var field = new ObstacleLayouts(track.LipZ, track.GroundAt);
        foreach (var placement in data.Field) field.Place(placement);
        track.DistanceMarkers(data.MarkerStep, data.Track.FinishDistance - track.LaunchZ);

        var finish = track.FinishLine();
        var spawn = LevelRig.SpawnPoint(data.Track);
        var camera = LevelRig.CameraRig(spawn.Transform.Position);
        // The controller measures the level's length itself from the launch and finish triggers once it starts.
        var (gm, _) = LevelRig.Controller(spawn, finish, camera, data.Track.FinishDistance - track.LaunchZ, data.UnlockedAsDefault);
        var info = gm.Object.AddComponent<LevelInfo>();
        info.challenges = data.Challenges;
        info.lipZ = track.LipZ;
        info.launchZ = track.LaunchZ;
        info.gap = data.Gap;
        scenery.Surroundings();
        // Last, so that nothing the field is built of changes with it.
        RecordFlagBuilder.Build(gm);
    }
}
