using Engine.Rendering;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;
using ZXing.Rendering;

namespace Client.Core.Utils;

// QR codes: UTF-8 content, a quiet margin of one module; the coloured forms use error correction level M.
public static partial class Utils
{
    public const int QRMargin = 1;

    /// <summary>The code rendered by the QR package at the size asked, upright in a new applied texture.</summary>
    public static Texture GenerateQRImage(string content, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { CharacterSet = "UTF-8", Margin = QRMargin, Width = width, Height = height },
            Renderer = new PixelDataRenderer(),
        };
        var pixels = writer.Write(content);
        var texture = new Texture("qrcode", pixels.Width, pixels.Height);
        for (var row = 0; row < pixels.Height; row++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                // The renderer writes BGRA rows from the top.
                var i = ((row * pixels.Width) + x) * 4;
                var p = pixels.Pixels;
                texture.SetPixel(x, pixels.Height - 1 - row, new Color(p[i + 2], p[i + 1], p[i], p[i + 3]));
            }
        }

        texture.Apply();
        return texture;
    }

    public static Texture GenerateQRImageWithColor(string content, int width, int height, Color color) =>
        GenerateQRImageWithColor(content, width, height, color, out _);

    /// <summary>
    /// The module matrix at the size asked, drawn in <paramref name="color"/> on opaque white with its two coordinates
    /// exchanged (so the symbol is mirrored about its diagonal; requests are square).
    /// </summary>
    public static Texture GenerateQRImageWithColor(string content, int width, int height, Color color, out BitMatrix matrix)
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.MARGIN] = QRMargin,
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
        };
        matrix = new QRCodeWriter().encode(content, BarcodeFormat.QR_CODE, width, height, hints);
        var texture = new Texture("qrcode", matrix.Width, matrix.Height);
        for (var x = 0; x < matrix.Width; x++)
        {
            for (var y = 0; y < matrix.Height; y++)
            {
                var set = y < matrix.Width && x < matrix.Height && matrix[y, x];
                texture.SetPixel(x, y, set ? color : Color.White);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The coloured code with <paramref name="icon"/> drawn over its centre.</summary>
    public static Texture GenerateQRImageWithColorAndIcon(string content, int width, int height, Color color, Texture icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var texture = GenerateQRImageWithColor(content, width, height, color, out var matrix);
        var (halfW, halfH, iconHalfW, iconHalfH) = (texture.Width / 2, texture.Height / 2, icon.Width / 2, icon.Height / 2);
        for (var x = 0; x < matrix.Width; x++)
        {
            for (var y = 0; y < matrix.Height; y++)
            {
                var (ix, iy) = (x - halfW + iconHalfW, y - halfH + iconHalfH);
                // An even icon size reaches one past its last pixel at the far edges; the code shows there.
                if (Math.Abs(x - halfW) <= iconHalfW && Math.Abs(y - halfH) <= iconHalfH && ix < icon.Width && iy < icon.Height)
                {
                    texture.SetPixel(x, y, icon.GetPixel(ix, iy));
                }
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The content of the QR code the texture shows, or the empty text when it shows none.</summary>
    public static string ScanQRCode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var image = texture.ToImage();
        var source = new RGBLuminanceSource(image.Rgba, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true, CharacterSet = "UTF-8" } };
        return reader.Decode(source)?.Text ?? string.Empty;
    }
}
