using System.Text;

namespace NightCourier.Platform;

/// <summary>Escaping of text placed in a link (query values, mail subjects and bodies).</summary>
public static class UrlText
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>
    /// Letters, digits and "-", "_", ".", "*" stay; a space becomes "+"; every other character is written as
    /// its UTF-8 bytes, each "%XX" in capitals.
    /// </summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length * 3);
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (byte b in bytes)
        {
            char c = (char)b;
            if ((c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c == '-' || c == '_' || c == '.' || c == '*')
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
        return sb.ToString();
    }
}
