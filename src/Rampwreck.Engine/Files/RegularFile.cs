using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rampwreck.Engine.Files;

/// <summary>
/// Reads a file given by whoever starts the program, and only a regular file: a named pipe with no writer would block
/// the open for ever, and a device (/dev/zero, /dev/urandom) says it is empty and never ends. The path is looked at
/// before it is opened, opened without blocking, and looked at again through the open handle (the path may have been
/// swapped in between); nothing past the limit is read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What reading gave: the bytes, or why there are none, as a few words to follow "it is".</summary>
    public readonly record struct Read(byte[]? Bytes, string? Problem);

    public static Read ReadAtMost(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        try
        {
            string? kind = KindOfPath(path, out long size);
            if (kind != null) return new Read(null, kind);
            if (size > limit) return new Read(null, TooLarge(limit));
            using var handle = OpenWithoutBlocking(path);
            kind = KindOfHandle(handle, out size);
            if (kind != null) return new Read(null, kind);
            if (size > limit) return new Read(null, TooLarge(limit));
            using var stream = new FileStream(handle, FileAccess.Read, 0);
            using var bytes = new MemoryStream((int)Math.Min(size + 1, limit + 1));
            var buffer = new byte[64 * 1024];
            int n;
            // The size said may be wrong (a file growing meanwhile): the limit holds whatever it said.
            while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - bytes.Length))) > 0)
            {
                bytes.Write(buffer, 0, n);
                if (bytes.Length > limit) return new Read(null, TooLarge(limit));
            }
            return new Read(bytes.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Read(null, "unreadable: " + e.Message);
        }
    }

    static string TooLarge(long limit) =>
        limit >= 1024 * 1024 ? $"larger than {limit / (1024 * 1024)} MB" : $"larger than {limit} bytes";

    // Unix file types as the runtime's native shim reports them (its own constants, the same on every Unix).
    const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    static string? KindOfPath(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows()) return KindOnWindows(path, out size);
        if (Stat(path, out var status) != 0)
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return "missing";
            throw new IOException($"cannot look at '{path}'");
        }
        return Kind(status, out size);
    }

    static string? KindOfHandle(SafeFileHandle handle, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows()) return KindOnWindows(handle, out size);
        if (FStat(handle, out var status) != 0) throw new IOException("cannot look at the opened file");
        return Kind(status, out size);
    }

    static string? Kind(in Status status, out long size)
    {
        size = status.Size;
        return (status.Mode & TypeMask) switch
        {
            Regular => null,
            Fifo => "a named pipe, not a file",
            CharDevice or BlockDevice => "a device, not a file",
            Folder => "a folder",
            Socket => "a socket, not a file",
            _ => "not a regular file",
        };
    }

    static string? KindOnWindows(string path, out long size)
    {
        size = 0;
        if (path.StartsWith(@"\\.\", StringComparison.Ordinal) || path.StartsWith(@"\\?\pipe", StringComparison.OrdinalIgnoreCase)) return "a device, not a file";
        if (Directory.Exists(path)) return "a folder";
        var info = new FileInfo(path);
        if (!info.Exists) return "missing";
        size = info.Length;
        return null;
    }

    static string? KindOnWindows(SafeFileHandle handle, out long size)
    {
        size = RandomAccess.GetLength(handle);
        return null;
    }

    static SafeFileHandle OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC: a pipe swapped in since the look opens at once and is then refused.
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000;
        int fd = Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1 ? new UnauthorizedAccessException($"no permission to read '{path}'") : new IOException($"cannot open '{path}' (error {errno})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The runtime's FileStatus: flags, mode, uid, gid, size, then times; room to spare for what follows.</summary>
    [InlineArray(64)]
    struct Status
    {
        int first;

        public readonly int Mode => this[1];

        public readonly long Size => (long)(uint)this[4] | ((long)this[5] << 32);
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out Status status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(SafeFileHandle fd, out Status status);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
