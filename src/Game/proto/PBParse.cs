using System.Diagnostics.CodeAnalysis;
using Google.Protobuf;

namespace Pb;

/// <summary>
/// Parsing that never throws on bad input. Bytes that are not a valid encoding (truncated data,
/// a malformed varint, a length past the end, a bad tag or wire type, invalid UTF-8 in a string)
/// give false with the reason, and no message: a partly read message is never handed out.
/// Unknown fields are dropped.
/// </summary>
public static class PBParse
{
    public static bool TryParse<T>(ReadOnlySpan<byte> data, [NotNullWhen(true)] out T? message, out string? error)
        where T : class, IMessage<T>, new()
    {
        try
        {
            message = PBParser<T>.Instance.ParseFrom(data);
            error = null;
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            message = null;
            error = e.Message;
            return false;
        }
    }

    public static bool TryParse<T>(ByteString data, [NotNullWhen(true)] out T? message, out string? error)
        where T : class, IMessage<T>, new() =>
        TryParse(data.Span, out message, out error);

    public static bool TryParse(MessageParser parser, ReadOnlySpan<byte> data, [NotNullWhen(true)] out IMessage? message, out string? error)
    {
        ArgumentNullException.ThrowIfNull(parser);
        try
        {
            message = parser.ParseFrom(data);
            error = null;
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            message = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses by message-type number through the registry; a number without a parser fails too.</summary>
    public static bool TryParse(PBDefine type, ReadOnlySpan<byte> data, [NotNullWhen(true)] out IMessage? message, out string? error)
    {
        var parser = PBRegister.GetParser(type);
        if (parser == null)
        {
            message = null;
            error = "no parser for message type " + type.LogName();
            return false;
        }
        return TryParse(parser, data, out message, out error);
    }
}
