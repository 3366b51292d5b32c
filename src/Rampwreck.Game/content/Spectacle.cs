using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// What makes a level's crash a show, added once per level: the occluders drawn see-through (on the camera rig), slow
/// motion at the first hard impact, the menus' ambience and the finish sting.
/// </summary>
internal static class Spectacle
{
    public const string SlowMotionName = "Slow Motion";
    public const string MenuSoundsName = "Menu Sounds";

    public static void Add(Q_Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.GetComponent<SeeThrough>() == null) camera.Object.AddComponent<SeeThrough>();
        new SceneObject(SlowMotionName).AddComponent<SlowMotion>();
        new SceneObject(MenuSoundsName).AddComponent<MenuSounds>();
    }
}
