/*
 * Measures preference storage in two independent classes: a float-array round trip and single
 * integer writes. The first installs one in-memory store as Prefs.Store, so the typed calls and
 * the hand-written encoder work on the same store under different keys. The second compares a
 * store in a temporary folder with one in memory.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;

namespace Rampwreck.Benchmarks;

/// <summary>
/// The typed float-array record against a plain encoder of the same bytes, both through the same in-memory
/// store, so the ratio shows what the record machinery costs on top of Base64 and SQLite.
/// </summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    const int Count = 1000;
    float[] floats = [];
    PreferenceStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        floats = [.. Enumerable.Range(0, Count).Select(_ => (float)(random.NextDouble() * 2000 - 1000))];
        store = PreferenceStore.InMemory();
        Prefs.Store = store;
        Q_PrefsX.SetFloatArray("check", floats);
        // Stops the run if the two encodings differ, as the ratio would then compare different
        // work.
        if (store.GetString("check") != Convert.ToBase64String(ReferenceRecord(floats)))
            throw new InvalidOperationException("the reference does not write the same bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    /// <summary>
    /// Leaves byte 0 at zero and puts value i at byte 1 + 4 * i, so 1000 floats take 4001 bytes.
    /// </summary>
    static byte[] ReferenceRecord(float[] values)
    {
        var record = new byte[1 + 4 * values.Length];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(record.AsSpan(1 + 4 * i), values[i]);
        return record;
    }

    [Benchmark(Baseline = true)]
    public float[] Reference_BinaryPrimitives_Base64()
    {
        store.SetString("ref", Convert.ToBase64String(ReferenceRecord(floats)));
        byte[] record = Convert.FromBase64String(store.GetString("ref"));
        // Drops the leading byte before dividing: (4001 - 1) / 4 = 1000.
        var result = new float[(record.Length - 1) / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(record.AsSpan(1 + 4 * i));
        return result;
    }

    [Benchmark]
    public float[] SetFloatArray_GetFloatArray()
    {
        Q_PrefsX.SetFloatArray("typed", floats);
        return Q_PrefsX.GetFloatArray("typed");
    }
}

/// <summary>Committed writes per second: each SetInt is its own durable transaction (WAL, synchronous=FULL).</summary>
public class PrefsStoreWriteBenchmarks
{
    string folder = "";
    PreferenceStore file = null!;
    PreferenceStore memory = null!;
    int counter;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID keeps runs from sharing a database.
        folder = Path.Combine(Path.GetTempPath(), "rampwreck-bench-" + Guid.NewGuid().ToString("N"));
        file = PreferenceStore.Open(folder);
        memory = PreferenceStore.InMemory();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before its folder is deleted, since the store may still hold files there.
        file.Dispose();
        memory.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The counter makes each write store a new value under the same key.
    /// </summary>
    [Benchmark]
    public void SetInt_FileStore() => file.SetInt("Currency", counter++);

    [Benchmark]
    public void SetInt_InMemoryStore() => memory.SetInt("Currency", counter++);
}
