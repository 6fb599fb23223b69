using QRCoder;

namespace Quillmere.RecordServer.Views;

/// <summary>A QR code of a class's record address as inline SVG, for a phone or tablet to read off the screen.</summary>
public static class QrCode
{
    public static string? Svg(string text)
    {
        try
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
            var svg = new SvgQRCode(data).GetGraphic(4);
            // Only the <svg> element itself goes into the page.
            var start = svg.IndexOf("<svg", StringComparison.Ordinal);
            return start < 0 ? null : svg[start..].Replace("<svg ", "<svg role=\"img\" aria-label=\"QR code of the address\" ", StringComparison.Ordinal);
        }
        catch (QRCoder.Exceptions.DataTooLongException)
        {
            return null;
        }
    }
}
