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

    /// <summary>The area (0, 0, width, height) of the root window.</summary>
    public static Screenshot Grab(int width = 1280, int height = 720)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display to read the screen");
        try
        {
            IntPtr image = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            Assert.True(image != IntPtr.Zero, "XGetImage gave nothing");
            try
            {
                IntPtr data = Marshal.ReadIntPtr(image, DataOffset);
                int stride = Marshal.ReadInt32(image, BytesPerLineOffset);
                int bpp = Marshal.ReadInt32(image, BitsPerPixelOffset);
                Assert.True(bpp == 32, $"the screen has {bpp} bits per pixel; 32 are read");
                ulong red = (ulong)Marshal.ReadInt64(image, RedMaskOffset), green = (ulong)Marshal.ReadInt64(image, GreenMaskOffset), blue = (ulong)Marshal.ReadInt64(image, BlueMaskOffset);
                var pixels = new Color[width * height];
                for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    uint p = (uint)Marshal.ReadInt32(data, y * stride + x * 4);
                    pixels[y * width + x] = new Color(Channel(p, red), Channel(p, green), Channel(p, blue), (byte)255);
                }
                return Screenshot.FromPixels(width, height, pixels);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static byte Channel(uint pixel, ulong mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)(((pixel & mask) >> shift) & 0xFF);
    }
}
