using System.Text;
using Engine;
using Google.Protobuf;
using Pb;

namespace Mirvel.Net;

/// <summary>Turns a received frame (a <c>Pack</c> envelope) into a typed message and dispatches it on the bus.</summary>
public sealed class ProtoParser
{
    static ProtoParser? _Instance;

    /// <summary>At most this many characters of an unreadable frame go into the log.</summary>
    public const int MaxLoggedFrame = 4096;

    readonly Dictionary<PBDefine, MessageParser> m_ProtoDict = new();

    ProtoParser()
    {
        PBRegister.Register(m_ProtoDict);
    }

    public static ProtoParser GetInstance() => _Instance ??= new ProtoParser();

    public void ExecuteEvent(byte[] data) => ExecuteEvent(data.AsSpan());

    public void ExecuteEvent(ReadOnlySpan<byte> data)
    {
        if (!PBParse.TryParse<Pack>(data, out var pack, out var error))
        {
            Debug.Log("ExecuteEvent ERROR:" + error);
            Debug.Log("ExecuteEvent Data:" + Printable(data));
            return;
        }
        var type = (PBDefine)pack.Type;
        if (!m_ProtoDict.TryGetValue(type, out var parser))
        {
            Debug.Log("-------Get Message Error:" + type.LogName() + "-----");
            return;
        }
        if (!PBParse.TryParse(parser, pack.Content.Span, out var message, out error))
        {
            Dropped(type, error);
            return;
        }
        try
        {
            ProtoEvent.GetInstance().DispatchAction(type, message, pack.Msgid);
        }
        catch (Exception e)
        {
            Dropped(type, e.Message);
        }
    }

    static void Dropped(PBDefine type, string? why)
    {
        Debug.Log("ExecuteEvent ParseFrom" + why);
        Debug.Log("-------Get Message Error:" + type.LogName() + "-----");
    }

    /// <summary>The bytes as ASCII, with control and non-ASCII bytes shown as '?', cut at <see cref="MaxLoggedFrame"/>.</summary>
    static string Printable(ReadOnlySpan<byte> data)
    {
        int n = Math.Min(data.Length, MaxLoggedFrame);
        var sb = new StringBuilder(n + 3);
        for (int i = 0; i < n; i++)
        {
            byte b = data[i];
            sb.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        }
        if (data.Length > n) sb.Append("...");
        return sb.ToString();
    }
}
