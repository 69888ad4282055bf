using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brickoven.Engine.Platform;

/// <summary>A file from outside that cannot be read safely: not a regular file, or bigger than its cap.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Reads files that anyone may have put in place (scene files, sound recipes, config files). Only a
/// regular file is read, a link only when it leads to one, and never more than a cap: a named pipe would
/// hang the read for good and a link to /dev/zero would fill the memory. On Linux the file's type is
/// asked of the system before anything is opened, and asked again of the opened file (opened without
/// waiting), so a pipe put in its place between the two is still never read.
/// </summary>
public static class RegularFile
{
    /// <summary>The cap for a config file: the game's own are a few hundred bytes.</summary>
    public const long MaxConfigBytes = 256 * 1024;

    /// <summary>The file's bytes; <see cref="UnsafeFileException"/> when it is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        // The size was checked, but a file may grow while it is read: the cap holds for what is read.
        while (true)
        {
            var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw TooBig(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The file opened for reading a part of it (a header, its end), on the same terms as <see cref="ReadAllBytes"/>.
    /// </summary>
    public static FileStream Open(string path, long maxBytes) => OpenRead(path, maxBytes);

    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static FileStream OpenRead(string path, long maxBytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere a pipe or a device does not sit among the user's files by accident; the cap still holds.
            if (Directory.Exists(path)) throw new UnsafeFileException($"{path} is a folder, not a file");
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes) { stream.Dispose(); throw TooBig(path, maxBytes); }
            return stream;
        }
        var before = Linux.Status(path, out var kind, out var size);
        if (before == 0) Check(path, kind, size, maxBytes);
        else if (Marshal.GetLastPInvokeError() is Linux.NoEntry) throw new FileNotFoundException($"Could not find file '{path}'", path);
        var fd = Linux.OpenNonBlocking(path);
        if (fd < 0) throw new IOException($"{path} cannot be opened (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Linux.Status(handle, out kind, out size) != 0) throw new IOException($"{path} cannot be examined (error {Marshal.GetLastPInvokeError()})");
            Check(path, kind, size, maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void Check(string path, int kind, long size, long maxBytes)
    {
        if (kind != Linux.Regular) throw new UnsafeFileException($"{path} is {Linux.KindName(kind)}, not a regular file; it is not read");
        if (size > maxBytes) throw TooBig(path, maxBytes);
    }

    private static UnsafeFileException TooBig(string path, long maxBytes) =>
        new($"{path} is bigger than {maxBytes / 1024} KB; it is not read");

    /// <summary>statx(2) has one layout on every Linux architecture, so its mode and size sit at fixed places.</summary>
    private static class Linux
    {
        public const int NoEntry = 2; // ENOENT
        public const int Regular = 0x8000;
        private const int CurrentFolder = -100; // AT_FDCWD
        private const int EmptyPath = 0x1000; // AT_EMPTY_PATH
        private const uint TypeAndSize = 0x1 | 0x200; // STATX_TYPE | STATX_SIZE
        private const int ReadOnlyNoWaitNoInherit = 0x0 | 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(int dirfd, string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(string path, int flags);

        /// <summary>Follows links: a link is judged by what it leads to.</summary>
        public static int Status(string path, out int kind, out long size)
        {
            var buffer = new byte[256];
            return Decode(StatX(CurrentFolder, path, 0, TypeAndSize, buffer), buffer, out kind, out size);
        }

        public static int Status(SafeFileHandle handle, out int kind, out long size)
        {
            var buffer = new byte[256];
            var added = false;
            handle.DangerousAddRef(ref added);
            try { return Decode(StatX((int)handle.DangerousGetHandle(), "", EmptyPath, TypeAndSize, buffer), buffer, out kind, out size); }
            finally { if (added) handle.DangerousRelease(); }
        }

        public static int OpenNonBlocking(string path) => Open(path, ReadOnlyNoWaitNoInherit);

        public static string KindName(int kind) => kind switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a plain file",
        };

        private static int Decode(int result, byte[] buffer, out int kind, out long size)
        {
            kind = result == 0 ? BitConverter.ToUInt16(buffer, 28) & 0xF000 : 0;
            size = result == 0 ? BitConverter.ToInt64(buffer, 40) : 0;
            return result;
        }
    }
}
