/*
 * Checks that the reproducible physics setting gives the same result bit for bit: twice in one
 * process, in a second process, and beside the start-up warm-up. ReproducibleScene.Hash builds,
 * steps and hashes a seeded scene, and the tests compare the strings. For the second process the
 * test assembly is started again with an environment variable set; its module initializer sees the
 * variable, prints the hash and exits.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    // 40 boxes step on one thread; with enough of them awake a step runs on several, and must come out the same.
    [Theory]
    [InlineData(40)]
    [InlineData(PhysicsWorld.MultiThreadFromAwakeBodies + 40)]
    public void Same_scene_gives_identical_poses_in_fresh_worlds_and_in_another_process(int boxes)
    {
        string first = ReproducibleScene.Hash(boxes);
        string second = ReproducibleScene.Hash(boxes);
        Assert.Equal(first, second);

        // Prefers the dotnet host named by the environment and falls back to the one found on the
        // path when the variable is missing or empty.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        // This variable turns the started assembly into a hash printer. Without it the initializer
        // would return and the child would go on to its normal entry point.
        start.Environment[ReproducibleScene.Variable] = boxes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child process finished");
        Assert.True(child.ExitCode == 0, errors);
        Assert.Equal(first, output.Trim());
    }

    /// <summary>
    /// Takes the hash with no warm-up beside it first, as the reference. The box count is above the
    /// threshold for threaded steps, and the warm-up must be idle by the time the second hash
    /// returns.
    /// </summary>
    [Fact]
    public void The_start_up_warm_up_does_its_work_and_a_threaded_world_stepping_alongside_waits_for_it_and_comes_out_the_same()
    {
        const int boxes = PhysicsWorld.MultiThreadFromAwakeBodies + 40;
        string alone = ReproducibleScene.Hash(boxes);
        Assert.True(PhysicsWarmUp.Run(reproducible: true), "the warm-up's heavy box went through its wall");

        PhysicsWarmUp.Start(reproducible: true);
        string alongside = ReproducibleScene.Hash(boxes);
        Assert.True(PhysicsWarmUp.IsIdle);
        Assert.Equal(alone, alongside);
    }
}

/// <summary>
/// A pile of boxes and a ball stepped on the reproducible setting, hashed over every pose bit. Started with the
/// variable set to the number of boxes, the test assembly prints the hash and exits, which gives a second process to
/// compare.
/// </summary>
internal static class ReproducibleScene
{
    public const string Variable = "RAMPWRECK_PHYSICS_HASH";

#pragma warning disable CA2255 // the test assembly doubles as the child process of the determinism test
    /// <summary>
    /// Runs before other code of the assembly. In an ordinary test run the variable is absent,
    /// parsing fails and nothing happens. In the child, Exit ends the process before any test can
    /// start a further child.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunAsChild()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), out int boxes)) return;
        Console.WriteLine(Hash(boxes));
        Environment.Exit(0);
    }

    /// <summary>
    /// Returns 16 hex digits that depend on the seed, the box count and every step. All random
    /// draws come after the host is seeded and in a fixed order: x, z, mass, yaw, pitch. Box i
    /// starts at height 1 + 0.8i, so the last of 40 starts at 32.2.
    /// </summary>
    public static string Hash(int boxes)
    {
        using var host = NewHost(seed: 7);
        Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < boxes; i++)
        {
            float x = GameRandom.Range(-2f, 2f), z = GameRandom.Range(-2f, 2f);
            var rb = Box($"Box{i}", new Vector3(x, 1f + i * 0.8f, z), new Vector3(0.6f, 0.5f, 0.8f), GameRandom.Range(1f, 5f));
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(GameRandom.Range(0f, 3f), GameRandom.Range(0f, 1f), 0f);
            bodies.Add(rb);
        }
        var ball = Ball("Ball", new Vector3(-8f, 0.5f, 0f));
        ball.Velocity = new Vector3(9f, 0f, 0.5f);
        bodies.Add(ball);

        int mostAwake = 0;
        var world = host.Scenes.Active.Physics;
        // Records the highest number of awake bodies after any frame, as the count falls once the
        // pile comes to rest.
        host.RunFrames(150, Step, _ => mostAwake = Math.Max(mostAwake, world.Jitter.RigidBodies.ActiveCount));
        // The scene of many boxes does reach the steps on several threads it is there to test.
        if (boxes >= PhysicsWorld.MultiThreadFromAwakeBodies) Assert.True(mostAwake >= PhysicsWorld.MultiThreadFromAwakeBodies, $"{mostAwake} bodies awake at most");

        // Each float's bits are XORed in before a multiplication, so order matters as well as
        // value: bodies are taken in the order of creation, and even a changed sign of zero alters
        // the result.
        ulong mixed = 1469598103934665603UL;
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                mixed = (mixed ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
        return mixed.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
