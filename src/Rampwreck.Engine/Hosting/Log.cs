namespace Rampwreck.Engine.Hosting;

public enum LogLevel { Info, Error }

/// <summary>Where log lines go. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>One context's log sinks; the array is replaced, never changed, so writers read it without a lock.</summary>
internal sealed class LogSinks
{
    internal readonly object Gate = new();
    internal ILogSink[] Sinks = [];
}

/// <summary>
/// The engine's log: information and error lines, one line per call, fanned out to the current host's sinks (the
/// primary context's before any host: Desktop adds its sinks at start-up).
/// </summary>
public static class Log
{
    static LogSinks S => HostContext.Current.Log;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(S, level, message);

    /// <summary>Writes to a context's sinks captured earlier: for workers, which have no current host of their own.</summary>
    internal static void Write(LogSinks sinks, LogLevel level, string message)
    {
        // One call is one line: a multi-line message would break log readers and tests that count lines.
        string line = message.Contains('\n', StringComparison.Ordinal) || message.Contains('\r', StringComparison.Ordinal)
            ? message.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ')
            : message;
        var current = sinks.Sinks;
        foreach (var sink in current)
        {
            try { sink.Write(level, line); }
            catch (IOException) { /* a failing sink must never take the game down */ }
            catch (ObjectDisposedException) { }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        var s = S;
        lock (s.Gate) s.Sinks = [.. s.Sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var s = S;
        lock (s.Gate) s.Sinks = Array.FindAll(s.Sinks, x => !ReferenceEquals(x, sink));
    }

    public static void ClearSinks()
    {
        var s = S;
        lock (s.Gate) s.Sinks = [];
    }
}

/// <summary>Writes to standard error, so that standard output stays free for machine-readable run reports.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly LineBuffer line = new();

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (line)
        {
            line.Clear();
            line.Append(level == LogLevel.Error ? "[error] " : "[info] ");
            line.Append(message);
            Console.Error.WriteLine(line.Text);
        }
    }
}

/// <summary>
/// A log line put together in a kept buffer: the game logs at the press of play, the launch and the crash, and a
/// string made for each line was garbage of those frames. Callers hold a lock around its use.
/// </summary>
internal sealed class LineBuffer
{
    char[] chars = new char[256];
    int length;

    public ReadOnlySpan<char> Text => chars.AsSpan(0, length);

    public void Clear() => length = 0;

    public void Append(ReadOnlySpan<char> text)
    {
        Room(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
    }

    /// <summary>The time as the log file has always written it: the current culture's digits and separators.</summary>
    public void AppendTime(DateTime time, string format)
    {
        int written;
        while (!time.TryFormat(chars.AsSpan(length), out written, format)) Room(chars.Length - length + 1);
        length += written;
    }

    void Room(int more)
    {
        if (length + more <= chars.Length) return;
        Array.Resize(ref chars, Math.Max(length + more, chars.Length * 2));
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray(); }
    }

    public IReadOnlyList<string> Infos
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray(); }
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

/// <summary>Appends time-stamped lines to a file in the data folder's logs/.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly LineBuffer line = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (writer)
        {
            line.Clear();
            line.AppendTime(DateTime.UtcNow, "yyyy-MM-ddTHH:mm:ss.fffZ");
            line.Append(level == LogLevel.Error ? " ERROR " : " INFO  ");
            line.Append(message);
            writer.WriteLine(line.Text);
        }
    }

    public void Dispose()
    {
        lock (writer) writer.Dispose();
    }
}
