using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brindle.Platform.Content;

/// <summary>
/// Reads a regular file of bounded size. A FIFO, a socket or a terminal named as a file would
/// block the reader for good, and a device or a huge file would swallow memory: they are refused.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads the whole file as UTF-8 text; false with the reason when it is not a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string reason)
    {
        text = "";
        if (!TryReadBytes(path, maxBytes, out byte[] bytes, out reason)) return false;
        // As File.ReadAllText: UTF-8 unless a byte order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    public static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        if (!File.Exists(path))
        {
            reason = "it does not exist";
            return false;
        }
        try
        {
            using var stream = Open(path);
            // Pipes, sockets and terminals cannot seek; regular files (and devices, caught by the size) can.
            if (!stream.CanSeek)
            {
                reason = "it is not a regular file";
                return false;
            }
            if (stream.Length > maxBytes)
            {
                reason = $"it is larger than {maxBytes} bytes";
                return false;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    reason = $"it is larger than {maxBytes} bytes";
                    return false;
                }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Opened without blocking: opening a FIFO for reading would otherwise wait for a writer.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open {Path.GetFileName(path)} (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    private const int O_RDONLY = 0;
    private static int O_NONBLOCK => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0x800;
    private static int O_CLOEXEC => OperatingSystem.IsMacOS() ? 0x1000000 : OperatingSystem.IsFreeBSD() ? 0x100000 : 0x80000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
