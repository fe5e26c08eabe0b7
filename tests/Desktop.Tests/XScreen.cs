/*
 * Reads pixels back from the X root window, saves them as PNG files and sends key presses through
 * XTest. Grab opens one display connection on first use, keeps it for later calls and works under
 * a lock; it decodes the raw XImage memory into a Screenshot. Keep encodes such a Screenshot by
 * hand, with Chunk framing each PNG section and Crc sealing it. XKey shares none of this state:
 * each press opens and closes its own connection.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>What the X display shows now, read back through XGetImage: a screenshot at any moment of a run.</summary>
internal static class XScreen
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    private const int ZPixmap = 2;

    // The fields of XImage read here, at their offsets on a 64-bit system.
    private const int DataOffset = 16, BytesPerLineOffset = 44, BitsPerPixelOffset = 48, RedMaskOffset = 56, GreenMaskOffset = 64, BlueMaskOffset = 72;

    // One connection for every look: a test grabs after each frame the game draws.
    private static IntPtr _display;
    /// <summary>
    /// Held for the whole grab, so two threads can neither open the connection twice nor interleave
    /// their requests on it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>The area (0, 0, width, height) of the root window.</summary>
    public static Screenshot Grab(int width = 1280, int height = 720)
    {
        lock (Gate)
        {
            // A failed open leaves the field at zero, so the next call tries again after this one
            // has failed its assertion.
            if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
            Assert.True(_display != IntPtr.Zero, "cannot open the X display to read the screen");
            return Grab(_display, width, height);
        }
    }

    /// <summary>
    /// Copies the pixels into managed memory before the image is destroyed, so the returned shot
    /// does not depend on X memory. The area must lie within the screen, because X rejects a
    /// request that reaches outside it.
    /// </summary>
    private static Screenshot Grab(IntPtr display, int width, int height)
    {
        IntPtr image = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        Assert.True(image != IntPtr.Zero, "XGetImage gave nothing");
        try
        {
            IntPtr data = Marshal.ReadIntPtr(image, DataOffset);
            // Rows may be padded, so the row step comes from the image and not from width * 4.
            int stride = Marshal.ReadInt32(image, BytesPerLineOffset);
            int bpp = Marshal.ReadInt32(image, BitsPerPixelOffset);
            // The loop below steps four bytes per pixel; any other depth would be misread, so it
            // fails here.
            Assert.True(bpp == 32, $"the screen has {bpp} bits per pixel; 32 are read");
            ulong red = (ulong)Marshal.ReadInt64(image, RedMaskOffset), green = (ulong)Marshal.ReadInt64(image, GreenMaskOffset), blue = (ulong)Marshal.ReadInt64(image, BlueMaskOffset);
            var pixels = new Color[width * height];
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // With a stride of 5120, pixel (2, 1) is read at byte 5120 + 8 = 5128.
                uint p = (uint)Marshal.ReadInt32(data, y * stride + x * 4);
                pixels[y * width + x] = new Color(Channel(p, red), Channel(p, green), Channel(p, blue), (byte)255);
            }
            return Screenshot.FromPixels(width, height, pixels);
        }
        finally
        {
            // Frees the structure and its pixel data together, also when the depth check throws.
            XDestroyImage(image);
        }
    }

    /// <summary>Writes the shot as a PNG when BRINDLE_TEST_SHOTS names a folder (to look at a failing run).</summary>
    public static void Keep(Screenshot shot, string name)
    {
        string? dir = Environment.GetEnvironmentVariable("BRINDLE_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var file = File.Create(Path.Combine(dir, name + ".png"));
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, shot.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), shot.Height);
        // Eight bits per channel and colour type 2, plain RGB without alpha; the three bytes left
        // at zero select the standard compression and filtering and no interlacing.
        header[8] = 8; header[9] = 2;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes out the last block
        // and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < shot.Height; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the row is stored as it is.
                z.WriteByte(0);
                for (int x = 0; x < shot.Width; x++) { var c = shot.At(x, y); z.WriteByte(c.R); z.WriteByte(c.G); z.WriteByte(c.B); }
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Writes length, type, data and checksum in PNG order. The length counts the data alone, while
    /// the checksum covers type and data; an empty IEND thus has length 0 but still a checksum over
    /// its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit without a table: it starts with all bits
    /// set and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Moves the masked bits down to the lowest byte: pixel 0x123456 with mask 0xFF0000 shifts by
    /// 16 and gives 0x12. A zero mask yields 0.
    /// </summary>
    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)(((pixel & mask) >> shift) & 0xFF);
    }
}

/// <summary>A real key press on the X display through XTest.</summary>
internal static class XKey
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delayMs);

    /// <summary>Presses and releases the key of <paramref name="keysym"/> (0xff1b is Escape), the release a little later.</summary>
    public static void Press(uint keysym, int gapMs = 150)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for XTest input");
        try
        {
            uint code = XKeysymToKeycode(display, keysym);
            // X returns key code 0 when no key of the current layout carries the keysym.
            Assert.True(code != 0, $"no key for keysym {keysym:x}");
            XTestFakeKeyEvent(display, code, 1, 0);
            // The delay belongs to the release: the server waits gapMs after the press before it
            // plays this event.
            XTestFakeKeyEvent(display, code, 0, (nuint)gapMs);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
