using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib;

/// <summary>A copy of the window's pixels (RGBA, top row first), taken before the frame is shown.</summary>
public sealed class ScreenImage
{
    readonly byte[] _rgba;

    ScreenImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) from the top left, as (r, g, b, a) bytes.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width}×{Height} image.");
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Reads the frame drawn so far (call between drawing and presenting).</summary>
    internal static unsafe ScreenImage Capture()
    {
        // Shapes drawn last may still wait in raylib's batch: draw them before reading the pixels.
        Rlgl.DrawRenderBatchActive();
        return TakeOver(LoadImageFromScreen());
    }

    /// <summary>Writes the image as a PNG at <paramref name="path"/> (made absolute, folders created).</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public unsafe void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        bool ok;
        fixed (byte* data = _rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ok = ExportImage(image, full);
        }
        if (!ok) throw new IOException($"The screenshot could not be written to \"{full}\".");
    }

    /// <summary>Reads a PNG written by <see cref="SavePng"/> (or any 8-bit image raylib reads); no window is needed.</summary>
    public static unsafe ScreenImage Load(string path)
    {
        var image = LoadImage(Path.GetFullPath(path));
        if (image.Data is null) throw new IOException($"\"{path}\" is not an image raylib can read.");
        return TakeOver(image);
    }

    /// <summary>Copies a raylib image's pixels as 8-bit RGBA and unloads it.</summary>
    static unsafe ScreenImage TakeOver(Image image)
    {
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenImage(image.Width, image.Height, bytes);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
