using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Xunit.Abstractions;

namespace Rampwreck.Engine.Tests.Storage;

/// <summary>A process writing preferences killed with SIGKILL at random moments: every write it was told is saved is there.</summary>
public sealed class PrefsKillTests(ITestOutputHelper output)
{
    const int Lanes = 4;
    const int KillsPerLane = 55;

    [Fact]
    [Trait("Category", "Long")]
    public void Every_acknowledged_write_survives_a_kill_at_a_random_moment()
    {
        var results = new KillLane.Result[Lanes];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var run = new KillLane(seed: 1000 + lane);
            results[lane] = run.Run(KillsPerLane);
        });

        int kills = results.Sum(r => r.Kills);
        long acknowledged = results.Sum(r => r.Acknowledged);
        // Kills land before the store is open, while it opens, and in the middle of writing.
        string summary = $"{kills} kills, {results.Sum(r => r.KilledWhileWriting)} while writing, {acknowledged} acknowledged writes";
        Assert.True(kills >= 200, summary);
        Assert.True(results.Sum(r => r.KilledWhileWriting) >= 100, summary);
        Assert.True(acknowledged >= 1000, summary);
        output.WriteLine(summary);
        foreach (var r in results) Assert.True(r.Problems.Count == 0, string.Join("; ", r.Problems.Take(5)));
    }
}

/// <summary>One folder, killed writer after killed writer, checked after each kill.</summary>
internal sealed class KillLane : IDisposable
{
    public sealed record Result(int Kills, int KilledWhileWriting, long Acknowledged, List<string> Problems);

    const string Nothing = "nothing";

    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-kill-" + Guid.NewGuid().ToString("N"));
    readonly Random random;
    // Per key, the values it may hold: the last acknowledged one, and the write in flight when the child died.
    readonly Dictionary<string, HashSet<string>> allowed = [];

    public KillLane(int seed)
    {
        random = new Random(seed);
        Directory.CreateDirectory(folder);
    }

    public Result Run(int kills)
    {
        var problems = new List<string>();
        long next = 0;
        long acknowledged = 0;
        int whileWriting = 0;
        for (int k = 0; k < kills; k++)
        {
            var (acks, ready) = KillOneWriter(next);
            acknowledged += acks.Count;
            if (acks.Count > 0) whileWriting++;
            long last = acks.Count > 0 ? acks[^1] : next - 1;
            foreach (long n in acks) allowed[PrefsWriterChild.Key(n)] = [PrefsWriterChild.Value(n)];
            // The one write that may have been under way: committed or not, either is right.
            if (ready)
            {
                long inFlight = last + 1;
                allowed.TryAdd(PrefsWriterChild.Key(inFlight), [Nothing]);
                allowed[PrefsWriterChild.Key(inFlight)].Add(PrefsWriterChild.Value(inFlight));
            }
            Check(k, problems);
            next = last + 2;
        }
        return new Result(kills, whileWriting, acknowledged, problems);
    }

    (List<long> Acks, bool Ready) KillOneWriter(long start)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PrefsKillTests).Assembly.Location);
        psi.Environment[PrefsWriterChild.FolderVariable] = folder;
        psi.Environment[PrefsWriterChild.StartVariable] = start.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(psi)!;
        var lines = new List<string>();
        var readyAt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data == PrefsWriterChild.Ready) readyAt.TrySetResult();
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        // Mostly in the middle of writing; sometimes while starting or opening the store.
        if (random.Next(8) == 0) Thread.Sleep(random.Next(0, 120));
        else
        {
            readyAt.Task.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(random.Next(5, 60));
        }
        child.Kill(); // SIGKILL on Unix: no handler, no flush, no close
        child.WaitForExit(); // also waits for the end of the output stream

        var acks = new List<long>();
        bool ready = false;
        lock (lines)
            foreach (string line in lines)
            {
                if (line == PrefsWriterChild.Ready) ready = true;
                else if (long.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)) acks.Add(n);
            }
        return (acks, ready);
    }

    void Check(int kill, List<string> problems)
    {
        if (Directory.GetFiles(folder, "prefs.db.corrupt-*").Length > 0)
        {
            problems.Add($"after kill {kill}: the file was unreadable and kept aside");
            return;
        }
        using var store = PreferenceStore.Open(folder);
        foreach (var (key, values) in allowed)
        {
            string found = store.HasKey(key) ? Describe(store, key) : Nothing;
            if (!values.Contains(found)) problems.Add($"after kill {kill}: {key} holds {found}, expected one of {string.Join(", ", values)}");
            // What the file holds now is all a later kill can keep.
            allowed[key] = [found];
        }
    }

    static string Describe(PreferenceStore store, string key) =>
        store.GetString(key, "\0") is var text && text != "\0" ? "s:" + text : "i:" + store.GetInt(key).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Started with the variables set, the test assembly becomes the writer: it opens the store through the facade, as
/// the game does, and writes integers and strings over a few keys in a loop, printing each write's number once the
/// store has it saved. It never stops by itself; the test kills it.
/// </summary>
internal static class PrefsWriterChild
{
    public const string FolderVariable = "RAMPWRECK_PREFS_WRITER";
    public const string StartVariable = "RAMPWRECK_PREFS_WRITER_START";
    public const string Ready = "ready";
    const int Keys = 12;

    public static string Key(long n) => "key" + (n % Keys).ToString(CultureInfo.InvariantCulture);

    // Every third write is a string, so keys change kind as well as value.
    public static string Value(long n) => n % 3 == 0 ? "s:text " + n.ToString(CultureInfo.InvariantCulture) : "i:" + ((int)n).ToString(CultureInfo.InvariantCulture);

#pragma warning disable CA2255 // the test assembly doubles as the child process of the kill test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunAsChild()
    {
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        long n = long.Parse(Environment.GetEnvironmentVariable(StartVariable) ?? "0", CultureInfo.InvariantCulture);
        DataFolder.Current = folder;
        Prefs.OpenDefault();
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        stdout.WriteLine(Ready);
        for (; ; n++)
        {
            string key = Key(n);
            if (n % 3 == 0) Prefs.SetString(key, "text " + n.ToString(CultureInfo.InvariantCulture));
            else Prefs.SetInt(key, (int)n);
            if (!Prefs.IsPending(key)) stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
        }
    }
}
