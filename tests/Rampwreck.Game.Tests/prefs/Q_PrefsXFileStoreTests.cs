/*
 * Checks typed preferences against a real SQLite file: what each value is stored as, whether it
 * outlives closing the store, and what the file holds while writes are refused. The constructor
 * points the data folder at a fresh temporary directory and Dispose undoes that; xUnit runs the
 * pair around each test. Tests write through Q_PrefsX, and ReadRaw looks at the file over a
 * connection of its own.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game.Tests.TypedPrefs;

/// <summary>The typed values as they land in the real prefs.db of the data folder.</summary>
public sealed class Q_PrefsXFileStoreTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-typed-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the variable before it
    /// is overwritten. If it was unset, the null kept here removes it again in Dispose.
    /// </summary>
    readonly string? savedEnvironment = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);

    public Q_PrefsXFileStoreTests()
    {
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, folder);
        DataFolder.Reset();
        Prefs.Close();
    }

    public void Dispose()
    {
        // The store has to let go of prefs.db before the folder is deleted, as Windows won't
        // delete an open file.
        Prefs.Close();
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedEnvironment);
        DataFolder.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    static object? ReadRaw(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, which deleting the
        // folder depends on.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public void Vector_lands_in_prefs_db_as_the_documented_text()
    {
        Prefs.OpenDefault();

        Assert.True(Q_PrefsX.SetVector2("v", new Vector2(1.5f, -2f)));
        Assert.True(Q_PrefsX.SetBool("UnlockedLevel2", true));
        // 4,294,967,298 is 2^32 + 2, so the high half is 1 and the low half 2.
        Q_PrefsX.SetLong("big", 4_294_967_298L);

        string path = Path.Combine(folder, "prefs.db");
        Assert.Equal("AAAAwD8AAADA", ReadRaw(path, "SELECT text_value FROM prefs WHERE key = 'v'"));
        Assert.Equal(1L, ReadRaw(path, "SELECT int_value FROM prefs WHERE key = 'UnlockedLevel2'"));
        Assert.Equal(1L, ReadRaw(path, "SELECT int_value FROM prefs WHERE key = 'big_highBits'"));
        Assert.Equal(2L, ReadRaw(path, "SELECT int_value FROM prefs WHERE key = 'big_lowBits'"));
    }

    [Fact]
    public void Typed_values_survive_a_restart_of_the_store()
    {
        // One name contains the separator itself, so splitting the text at every | would break it.
        Assert.True(Q_PrefsX.SetStringArray("names", ["Rusty", "Blue|Bird"]));
        Assert.True(Q_PrefsX.SetBoolArray("owned", [true, false, true]));
        Prefs.Close();

        Prefs.OpenDefault();
        Assert.Equal(["Rusty", "Blue|Bird"], Q_PrefsX.GetStringArray("names"));
        Assert.Equal([true, false, true], Q_PrefsX.GetBoolArray("owned"));
    }

    [Fact]
    public void Refused_file_writes_give_false_and_land_once_the_file_takes_them()
    {
        var store = Prefs.OpenDefault();
        Assert.True(Q_PrefsX.SetBool("flag", true));
        store.SetQueryOnly(true);

        Assert.False(Q_PrefsX.SetBool("flag", false));
        Assert.False(Q_PrefsX.SetVector3("v", Vector3.One));
        Assert.False(Q_PrefsX.SetStringArray("s", ["x"]));
        Assert.False(Q_PrefsX.GetBool("flag"));
        string path = Path.Combine(folder, "prefs.db");
        // The getter already gives the waiting false, while the file keeps the last value it
        // accepted.
        Assert.Equal(1L, ReadRaw(path, "SELECT int_value FROM prefs WHERE key = 'flag'"));

        store.SetQueryOnly(false);
        Assert.True(Prefs.TrySaveNow());
        Assert.Equal(0L, ReadRaw(path, "SELECT int_value FROM prefs WHERE key = 'flag'"));
        Assert.Equal("AwE=|x", ReadRaw(path, "SELECT text_value FROM prefs WHERE key = 's'"));
    }
}
