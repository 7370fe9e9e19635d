using Google.Protobuf;

namespace Pb;

/// <summary>Outcome of opening an envelope.</summary>
public enum PackStatus
{
    Ok,
    /// <summary>The bytes are no envelope.</summary>
    BadEnvelope,
    /// <summary>The envelope names a type with no parser.</summary>
    NoParser,
    /// <summary>The content does not parse as a message of the named type.</summary>
    BadContent,
}

/// <summary>An opened envelope. <see cref="Message"/> is set only when <see cref="Status"/> is Ok.</summary>
public readonly record struct PackContent(PackStatus Status, PBDefine Type, IMessage? Message, int MsgId, string? Error)
{
    public bool Ok => Status == PackStatus.Ok;
}

/// <summary>The envelope of the online transport: type number, serialised content and message id.</summary>
public static class PBPack
{
    /// <summary>A new envelope; no message gives empty content.</summary>
    public static Pack Make(PBDefine type, IMessage? message, int msgid) =>
        Fill(new Pack(), type, message?.ToByteString() ?? ByteString.Empty, msgid);

    /// <summary>Refills an envelope kept for reuse; no content gives empty content.</summary>
    public static Pack Fill(Pack pack, PBDefine type, ByteString? content, int msgid)
    {
        ArgumentNullException.ThrowIfNull(pack);
        pack.Type = (int)type;
        pack.Content = content ?? ByteString.Empty;
        pack.Msgid = msgid;
        return pack;
    }

    /// <summary>Opens a received frame with the shared registry.</summary>
    public static PackContent Open(ReadOnlySpan<byte> frame) => Open(frame, PBRegister.Parsers);

    /// <summary>
    /// Parses the envelope, then its content with the parser the envelope's type names.
    /// Never throws on bad bytes; the status tells which step failed.
    /// </summary>
    public static PackContent Open(ReadOnlySpan<byte> frame, IReadOnlyDictionary<PBDefine, MessageParser> parsers)
    {
        ArgumentNullException.ThrowIfNull(parsers);
        if (!PBParse.TryParse<Pack>(frame, out var pack, out var error))
            return new PackContent(PackStatus.BadEnvelope, PBDefine.Unknow, null, 0, error);

        var type = (PBDefine)pack.Type;
        if (!parsers.TryGetValue(type, out var parser))
            return new PackContent(PackStatus.NoParser, type, null, pack.Msgid, "no parser for message type " + type.LogName());

        if (!PBParse.TryParse(parser, pack.Content.Span, out var message, out error))
            return new PackContent(PackStatus.BadContent, type, null, pack.Msgid, error);

        return new PackContent(PackStatus.Ok, type, message, pack.Msgid, null);
    }
}
