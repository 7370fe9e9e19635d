/*
 * Checks how ProtoParser.ExecuteEvent turns the bytes of one envelope into a typed message for the
 * ProtoEvent mirror, and what it logs when it cannot. Tests feed in a frame and then read the
 * recording mirror, the log or both; a dropped frame shows as an empty recorder. The mirror is
 * static, so the constructor installs it on a fresh bus and Dispose takes it out again.
 */
using Engine;
using Game.Tests.LocalServerTests;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using T = Pb.PBDefine;

namespace Game.Tests.Net;

/// <summary>
/// Tests in one xunit collection do not run in parallel, which this class needs because it changes
/// ProtoEvent and Debug.ConsoleOutput for the whole process.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ProtoParserTests : IDisposable
{
    readonly ReplyRecorder m_Mirror = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before it
    /// is switched off there.
    /// </summary>
    readonly bool m_Console = Debug.ConsoleOutput;

    public ProtoParserTests()
    {
        Debug.ConsoleOutput = false;
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = m_Mirror;
    }

    public void Dispose()
    {
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        Debug.ConsoleOutput = m_Console;
    }

    /// <summary>
    /// Type and content are not checked against each other, which lets tests pair a valid type with
    /// content that does not fit it.
    /// </summary>
    static byte[] Frame(int type, ByteString content, int msgid) =>
        new Pack { Type = type, Content = content, Msgid = msgid }.ToByteArray();

    [Fact]
    public void A_frame_is_dispatched_as_its_typed_message_with_the_envelope_id()
    {
        var role = new Role { Id = 4, Nickname = "remote", Diamond = 9 };
        ProtoParser.GetInstance().ExecuteEvent(Frame((int)T.Role, role.ToByteString(), 42));
        var (type, msg, id) = Assert.Single(m_Mirror.Replies);
        Assert.Equal((T.Role, 42), (type, id));
        Assert.Equal(role, msg);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1104, "1104")]
    public void A_type_without_a_parser_is_logged_and_dropped(int type, string name)
    {
        using var log = new LogCapture();
        ProtoParser.GetInstance().ExecuteEvent(Frame(type, ByteString.Empty, 1));
        Assert.Empty(m_Mirror.Replies);
        // Type 0 prints as its enum name, while 1104 has no name and prints as the number.
        Assert.Equal(new[] { "-------Get Message Error:" + (type == 0 ? "Unknow" : name) + "-----" }, log.Messages);
    }

    [Fact]
    public void Content_that_does_not_parse_is_logged_and_dropped()
    {
        using var log = new LogCapture();
        // The data announces a field of five bytes but only one follows, so parsing runs out of
        // input.
        ProtoParser.GetInstance().ExecuteEvent(Frame((int)T.Role, ByteString.CopyFrom(0x0A, 0x05, 0x41), 1));
        Assert.Empty(m_Mirror.Replies);
        var lines = log.Messages.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("ExecuteEvent ParseFrom", lines[0], StringComparison.Ordinal);
        Assert.Equal("-------Get Message Error:Role-----", lines[1]);
    }

    [Fact]
    public void Bytes_that_are_no_envelope_are_logged_as_safe_text()
    {
        using var log = new LogCapture();
        var junk = new byte[] { 0xFF, 0xFF, 0xFF, (byte)'h', (byte)'i', (byte)'\n', (byte)'x' };
        ProtoParser.GetInstance().ExecuteEvent(junk);
        Assert.Empty(m_Mirror.Replies);
        var lines = log.Messages.ToArray();
        Assert.StartsWith("ExecuteEvent ERROR:", lines[0], StringComparison.Ordinal);
        // The three 0xFF bytes and the newline each become a question mark, so the junk stays on
        // one log line.
        Assert.Equal("ExecuteEvent Data:???hi?x", lines[1]);

        log.Clear();
        var huge = new byte[ProtoParser.MaxLoggedFrame * 2];
        Array.Fill(huge, (byte)0xFF);
        ProtoParser.GetInstance().ExecuteEvent(huge);
        // A frame of twice the limit is cut to MaxLoggedFrame characters, with three more after
        // the cut.
        Assert.Equal("ExecuteEvent Data:".Length + ProtoParser.MaxLoggedFrame + 3, log.Messages.Last().Length);
    }

    [Fact]
    public void A_failure_in_the_mirror_drops_the_frame()
    {
        ProtoEvent.Mirror = new Broken();
        using var log = new LogCapture();
        ProtoParser.GetInstance().ExecuteEvent(Frame((int)T.Props, new Props().ToByteString(), 0));
        // The parser catches what the mirror throws and logs it like a parse failure, with the
        // exception text joined on without a space.
        Assert.Equal(new[] { "ExecuteEvent ParseFrommirror broke", "-------Get Message Error:Props-----" }, log.Messages);
    }

    sealed class Broken : IMessageMirror
    {
        public void DispatchMessage(T type, IMessage message, int msgid) => throw new InvalidOperationException("mirror broke");
    }
}
