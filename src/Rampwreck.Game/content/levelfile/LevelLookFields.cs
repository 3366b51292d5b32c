using Rampwreck.Engine.Maths;

namespace Rampwreck.Game.Content;

/// <summary>
/// The fields of a look as a level file names them: how each is written and how a value read is set on a look. Colours
/// are [r, g, b] or [r, g, b, a] from 0 to 1, the light's direction is [x, y, z], fog distances are metres.
/// </summary>
internal static class LevelLookFields
{
    internal sealed record Field(string Name, Func<LevelLook, string> Write, Func<LevelLook, LevelFileValue, LevelLook> Read);

    static Field Colour(string name, Func<LevelLook, Color> get, Func<LevelLook, Color, LevelLook> set) =>
        new(name, look => LevelFileWriter.Colour(get(look)), (look, v) => set(look, v.Colour()));

    static Field Metres(string name, Func<LevelLook, float> get, Func<LevelLook, float, LevelLook> set) =>
        new(name, look => LevelFileWriter.N(get(look)), (look, v) => set(look, v.Float(0f, LevelFileLimits.MaxFog)));

    public static IReadOnlyList<Field> All { get; } =
    [
        Colour("grassA", l => l.GrassA, (l, c) => l with { GrassA = c }),
        Colour("grassB", l => l.GrassB, (l, c) => l with { GrassB = c }),
        Colour("sandA", l => l.SandA, (l, c) => l with { SandA = c }),
        Colour("sandB", l => l.SandB, (l, c) => l with { SandB = c }),
        Colour("skyTop", l => l.SkyTop, (l, c) => l with { SkyTop = c }),
        Colour("skyHorizon", l => l.SkyHorizon, (l, c) => l with { SkyHorizon = c }),
        Colour("fog", l => l.Fog, (l, c) => l with { Fog = c }),
        Metres("fogStart", l => l.FogStart, (l, m) => l with { FogStart = m }),
        Metres("fogEnd", l => l.FogEnd, (l, m) => l with { FogEnd = m }),
        new("lightDirection", l => LevelFileWriter.Vector(l.LightDirection), (l, v) => l with { LightDirection = v.Direction() }),
        Colour("light", l => l.Light, (l, c) => l with { Light = c }),
        Colour("ambient", l => l.Ambient, (l, c) => l with { Ambient = c }),
        Colour("leavesA", l => l.LeavesA, (l, c) => l with { LeavesA = c }),
        Colour("leavesB", l => l.LeavesB, (l, c) => l with { LeavesB = c }),
        Colour("hills", l => l.Hills, (l, c) => l with { Hills = c }),
    ];

    public static Field? Named(string name) => All.FirstOrDefault(f => f.Name == name);
}
