using System.Text;

namespace Quillmere.Platform.Assets;

/// <summary>UTF-8 decoding shared by the asset readers.</summary>
internal static class AssetText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Decodes UTF-8, dropping a leading byte-order mark so version numbers and JSON parse.</summary>
    public static string Decode(byte[] bytes)
    {
        var skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8.GetString(bytes, skip, bytes.Length - skip);
    }
}
