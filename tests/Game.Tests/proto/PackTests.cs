/*
 * Checks the envelope that wraps each message with its type number and message id. Make or Fill
 * builds a Pack and Open takes its bytes apart in steps: envelope, parser lookup, content. The
 * status tells which step failed, and the type and id are kept as soon as the envelope itself has
 * been read.
 */
using Google.Protobuf;
using Pb;

namespace Game.Tests.Proto;

public class PackTests
{
    [Fact]
    public void Envelope_carries_type_content_and_message_id()
    {
        var role = (Role)Schema.Filled(Role.Descriptor);
        byte[] frame = PBPack.Make(PBDefine.Role, role, 42).ToByteArray();

        var opened = PBPack.Open(frame);
        Assert.Equal(PackStatus.Ok, opened.Status);
        Assert.Equal(PBDefine.Role, opened.Type);
        Assert.Equal(42, opened.MsgId);
        Assert.Equal(role, opened.Message);
        Assert.Null(opened.Error);
    }

    [Fact]
    public void No_message_travels_as_empty_content_and_opens_as_an_empty_message()
    {
        var pack = PBPack.Make(PBDefine.ShopBuy, null, 3);
        Assert.Equal(ByteString.Empty, pack.Content);
        var opened = PBPack.Open(pack.ToByteArray());
        Assert.True(opened.Ok);
        // A null message and a message with only default values look alike on the wire, so the
        // reader gets an empty ShopBuy and never null.
        Assert.Equal(new ShopBuy(), opened.Message);
    }

    [Fact]
    public void Refilling_a_kept_envelope_replaces_every_field()
    {
        var pack = PBPack.Make(PBDefine.Role, new Role { Id = 1 }, 9);
        PBPack.Fill(pack, PBDefine.PayBuy, null, 10);
        // The expected Pack has no content, so this fails if the bytes of the earlier Role are
        // left behind.
        Assert.Equal(new Pack { Type = 2203, Msgid = 10 }, pack);
        PBPack.Fill(pack, PBDefine.PayBuy, new PayBuy { Id = 5 }.ToByteString(), 11);
        // Field 1 is the type: 9B 11 is 27 + 17 × 128 = 2203. Field 2 is the content of two bytes,
        // 08 05, and field 3 is the id, 0B = 11.
        Assert.Equal(new byte[] { 0x08, 0x9B, 0x11, 0x12, 0x02, 0x08, 0x05, 0x18, 0x0B }, pack.ToByteArray());
    }

    public static TheoryData<string, byte[], PackStatus, PBDefine, int> Failures => new()
    {
        { "no envelope", [0x08], PackStatus.BadEnvelope, PBDefine.Unknow, 0 },
        { "text", "hello"u8.ToArray(), PackStatus.BadEnvelope, PBDefine.Unknow, 0 },
        { "type 0", new Pack { Msgid = 4 }.ToByteArray(), PackStatus.NoParser, PBDefine.Unknow, 4 },
        { "type without message", new Pack { Type = 1104, Msgid = 5 }.ToByteArray(), PackStatus.NoParser, (PBDefine)1104, 5 },
        { "bad content", new Pack { Type = 1001, Content = ByteString.CopyFrom(0x08), Msgid = 6 }.ToByteArray(), PackStatus.BadContent, PBDefine.Role, 6 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_frame_names_the_step_that_failed(string what, byte[] frame, PackStatus status, PBDefine type, int msgid)
    {
        var opened = PBPack.Open(frame);
        // Assert.True is used in place of Assert.Equal because it can show the row's label when
        // the check fails.
        Assert.True(status == opened.Status, what);
        Assert.Equal(type, opened.Type);
        Assert.Equal(msgid, opened.MsgId);
        Assert.Null(opened.Message);
        Assert.False(string.IsNullOrEmpty(opened.Error));
    }

    [Fact]
    public void Opening_uses_the_given_registry()
    {
        byte[] frame = PBPack.Make(PBDefine.Role, new Role { Id = 1 }, 0).ToByteArray();
        // Role is in the default registry, so NoParser here proves that the passed map is used
        // without falling back.
        Assert.Equal(PackStatus.NoParser, PBPack.Open(frame, new Dictionary<PBDefine, MessageParser>()).Status);
    }

    [Fact]
    public void Unknown_fields_in_envelope_and_content_are_dropped()
    {
        // 08 01 sets field 1 to 1. 48 05 is field 9, which Prop does not know, and 50 01 below is
        // an unknown field 10 of the envelope.
        byte[] content = [0x08, 0x01, 0x48, 0x05];
        byte[] frame = Schema.Concat(new Pack { Type = 1202, Content = ByteString.CopyFrom(content) }.ToByteArray(), [0x50, 0x01]);
        var opened = PBPack.Open(frame);
        Assert.True(opened.Ok);
        Assert.Equal(new byte[] { 0x08, 0x01 }, opened.Message!.ToByteArray());
    }
}
