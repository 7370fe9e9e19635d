using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Mirvel.Net;

/// <summary>Digests and file checks of the update and account code.</summary>
public static class FileUtility
{
    /// <summary>Lower-case hex MD5 of the file's bytes; "" (and a log line) when it cannot be read.</summary>
    public static string md5File(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.Log(e.Message);
            return "";
        }
    }

    /// <summary>Lower-case hex MD5 of the UTF-8 bytes of <paramref name="text"/>; "" (and a log line) on failure.</summary>
    public static string md5(string text)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(text);
            return Hex(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            return "";
        }
    }

    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>Two lower-case hex digits per byte.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Whether <paramref name="digest"/> is an MD5 in hex (32 digits, either case).</summary>
    public static bool IsMd5(string? digest) => digest is { Length: 32 } && digest.All(Uri.IsHexDigit);
}

public static class StreamAssetHelp
{
    /// <summary>Creates the folder when it does not exist.</summary>
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}

/// <summary>Text from the network made fit for one log line: control characters escaped, length capped.</summary>
internal static class LogText
{
    public const int MaxLength = 2048;

    public static string Of(string? text, int max = MaxLength)
    {
        if (text == null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
