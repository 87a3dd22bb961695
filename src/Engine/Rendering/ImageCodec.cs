using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Image decoding and encoding through raylib's CPU-side image functions (no window needed).</summary>
public static unsafe class ImageCodec
{
    static ImageCodec() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static (int width, int height, byte[] rgba)? Decode(byte[] data)
    {
        if (data.Length < 8) return null;
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : "";
        if (ext == "") return null;
        Image img;
        fixed (byte* p = data)
        {
            var e = Marshal.StringToHGlobalAnsi(ext);
            try { img = Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length); }
            finally { Marshal.FreeHGlobal(e); }
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Decodes a picture from outside (a player's photo, a native side's answer): the whole file is checked first
    /// (<see cref="ImageHeader.Read"/>), and one whose header announces more than <paramref name="maxPixels"/> pixels
    /// is refused before it is decoded. Null with the reason when it is refused or cannot be decoded.
    /// </summary>
    public static (int width, int height, byte[] rgba)? DecodeChecked(byte[] data, long maxPixels, out string error)
    {
        if (ImageHeader.Read(data, out error) is not { } header) return null;
        if (header.PixelCount > maxPixels)
        {
            error = $"the picture is {header.Width} x {header.Height}, more than {maxPixels} pixels";
            return null;
        }
        var img = Decode(data);
        if (img == null || img.Value.width != header.Width || img.Value.height != header.Height)
        {
            error = "the picture cannot be decoded";
            return null;
        }
        return img;
    }

    /// <summary>Encodes RGBA pixels as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var e = Marshal.StringToHGlobalAnsi(".png");
            try
            {
                byte* file = Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
                if (file == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
                var result = new byte[size];
                Marshal.Copy((IntPtr)file, result, 0, size);
                Raylib.MemFree(file);
                return result;
            }
            finally { Marshal.FreeHGlobal(e); }
        }
    }

    /// <summary>Encodes RGBA pixels as a baseline JPEG at a quality from 1 to 100 (alpha is dropped).</summary>
    public static byte[] EncodeJpeg(int width, int height, byte[] rgba, int quality) => JpegEncoder.Encode(width, height, rgba, quality);
}
