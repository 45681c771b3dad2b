using System.Runtime.InteropServices;

namespace RouteSiege.Engine;

/// <summary>
/// Looks at a file before it is opened: opening a FIFO blocks until something writes to it, a device
/// never ends, and a file of gigabytes takes the game's memory with it. Links are followed, so a linked
/// file counts as what it points at.
/// </summary>
public static class FileCheck
{
    /// <summary>What is at a path, as far as opening it goes.</summary>
    public enum Kind
    {
        Missing,
        RegularFile,
        Directory,
        /// <summary>A FIFO, socket or device: opening or reading it may never finish.</summary>
        Special,
    }

    /// <summary>What <paramref name="path"/> is and, for a regular file, how many bytes it holds (else 0).</summary>
    public static Kind Inspect(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux() && LinuxStat.TryInspect(path, out var kind, out length)) return kind;
        if (OperatingSystem.IsMacOS() && MacStat.TryInspect(path, out kind)) return Finish(path, kind, out length);
        if (Directory.Exists(path)) return Kind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return Kind.Missing;
        if ((info.Attributes & FileAttributes.Device) != 0) return Kind.Special;
        length = info.Length;
        return Kind.RegularFile;
    }

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file of at most <paramref name="maxBytes"/> bytes;
    /// otherwise why it must not be opened, in words for the log ("is a FIFO or device, not a file").
    /// </summary>
    public static string? Problem(string path, long maxBytes) => Problem(path, maxBytes, out _);

    public static string? Problem(string path, long maxBytes, out long length)
    {
        Kind kind;
        try
        {
            kind = Inspect(path, out length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            length = 0;
            return $"cannot be looked at: {ex.Message}";
        }
        return kind switch
        {
            Kind.Missing => "does not exist",
            Kind.Directory => "is a folder, not a file",
            Kind.Special => "is a FIFO, socket or device, not a regular file",
            _ when length > maxBytes => $"is {length:N0} bytes; at most {maxBytes:N0} are read",
            _ => null,
        };
    }

    private static Kind Finish(string path, Kind kind, out long length)
    {
        length = kind == Kind.RegularFile ? new FileInfo(path).Length : 0;
        return kind;
    }

    private static Kind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.RegularFile,
        0x4000 => Kind.Directory,
        _ => Kind.Special,
    };

    private static bool IsMissing(int errno) => errno is 2 or 20; // ENOENT, ENOTDIR

    // statx's record has one layout on every Linux architecture, unlike stat's.
    private static class LinuxStat
    {
        private const int AtFdCwd = -100;
        private const uint TypeAndSize = 0x0001 | 0x0200;
        private static bool unavailable;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        public static bool TryInspect(string path, out Kind kind, out long length)
        {
            kind = Kind.Missing;
            length = 0;
            if (unavailable) return false;
            var buffer = new byte[256];
            try
            {
                if (Statx(AtFdCwd, path, 0, TypeAndSize, buffer) != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (IsMissing(errno)) return true;
                    // A permission problem and the like: let the caller's own look say what it is.
                    return false;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            kind = FromMode(BitConverter.ToUInt16(buffer, 28));
            if (kind == Kind.RegularFile) length = (long)BitConverter.ToUInt64(buffer, 40);
            return true;
        }
    }

    private static class MacStat
    {
        private static bool unavailable;

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int StatArm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        private static extern int StatIntel([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        public static bool TryInspect(string path, out Kind kind)
        {
            kind = Kind.Missing;
            if (unavailable) return false;
            var buffer = new byte[512];
            try
            {
                var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? StatIntel(path, buffer) : StatArm(path, buffer);
                if (result != 0) return IsMissing(Marshal.GetLastPInvokeError());
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            // st_mode follows the 32-bit st_dev.
            kind = FromMode(BitConverter.ToUInt16(buffer, 4));
            return true;
        }
    }
}
