using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Mirvel.Net;

#pragma warning disable IDE1006 // member names are the wire names

/// <summary>One file of the update check: its name and the lower-case hex MD5 of its bytes.</summary>
public class JsonUpdate
{
    public string file = "";
    public string md5 = "";
}

/// <summary>The update check request; the update server may answer with its own list of digests too.</summary>
public class JsonChecklist
{
    public JsonUpdate[] checklist = Array.Empty<JsonUpdate>();
}

/// <summary>
/// The update check reply: the files to fetch. A server may add <see cref="checklist"/> with its digest of
/// each; a download must then match it. Every download is also checked by its content.
/// </summary>
public class JsonUpdates
{
    public List<string>? updates;
    public JsonUpdate[]? checklist;
}

/// <summary>The account reply: session id and the game server's WebSocket address.</summary>
public class JsonToken
{
    public string? sid;
    public string? server;
}

/// <summary>The sensitive-word check request.</summary>
public class JsonName
{
    public string name = "";
}

public class JsonSensitiveResult
{
    public bool result;
    public string? name;
}

public class JsonBase
{
    public string? err;
}

public class JsonServer
{
    public string? name;
    public JsonAddress[]? addr;
}

public class JsonAddress
{
    public string? host;
    public int port;
}

#pragma warning restore IDE1006

/// <summary>The JSON form of the records above: public fields, names as declared, in declaration order.</summary>
public static class NetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    public static string Write(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    public static byte[] WriteUtf8(object value) => JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), Options);

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; false for text that is not one.</summary>
    public static bool TryRead<T>(string text, [NotNullWhen(true)] out T? value, out string? error) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            error = value == null ? "empty JSON value" : null;
            return value != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }
}
