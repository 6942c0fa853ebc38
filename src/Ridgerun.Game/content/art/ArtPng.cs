using Ridgerun.Engine;
using SkiaSharp;

namespace Ridgerun.Game;

/// <summary>Textures to PNG files and back to bitmaps, for looking at the art outside the game.</summary>
internal static class ArtPng
{
    internal static SKBitmap ToBitmap(Texture2D texture)
    {
        var bmp = new SKBitmap(new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        texture.pixels.AsSpan().CopyTo(bmp.GetPixelSpan());
        return bmp;
    }

    public static byte[] Encode(Texture2D texture)
    {
        using var bmp = ToBitmap(texture);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void Save(Texture2D texture, string path) => File.WriteAllBytes(path, Encode(texture));
}
