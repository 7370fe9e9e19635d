/*
 * Checks how the player mirror takes a full mission or advert list: records named again keep their
 * object and get new values, and unnamed ones go. Each test sends two lists through the bus and
 * holds on to a record from the first, since other code may keep such references.
 */
using Google.Protobuf;
using Mirvel.Net;
using Pb;

namespace Game.Tests.Mirror;

[Collection(MirrorCollection.Name)]
public sealed class FullListMirrorTests : IDisposable
{
    readonly MirrorWorld W = new();

    /// <summary>
    /// Field initialisers run before this body, so MirrorWorld has already reset the statics and
    /// the mirror made here is in place for the first reply.
    /// </summary>
    public FullListMirrorTests() => NetPlayer.GetInstance();

    public void Dispose() => W.Dispose();

    static void Reply(PBDefine type, IMessage msg) => MirrorWorld.Reply(type, msg);

    [Fact]
    public void A_full_mission_list_refreshes_the_records_it_names_in_place_and_drops_the_others()
    {
        var p = W.Player;
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1, 2), Msg.Mission(2, 2)));
        var kept = p.GetMissions().Get(1)!;

        // the same day's list again (a second login), without mission 2 and with a new one
        Reply(PBDefine.MissionList, Msg.Missions(Msg.Mission(1, 1, 7), Msg.Mission(3, 3)));

        Assert.Same(kept, p.GetMissions().Get(1));
        Assert.Equal(7, kept.Process);
        // Mission 2 was missing from the second list, so 1 and 3 remain, in the order sent.
        Assert.Equal(new[] { 1, 3 }, p.GetMissions().GetList().Select(m => m.Id));
    }

    [Fact]
    public void A_full_advert_list_refreshes_the_allowances_it_names_in_place_and_drops_the_others()
    {
        var p = W.Player;
        Reply(PBDefine.ADList, Msg.ADs(Msg.AD(1, 1, 3), Msg.AD(2, 2, 1)));
        var kept = p.GetAD(1)!;

        Reply(PBDefine.ADList, Msg.ADs(Msg.AD(1, 1, 2)));

        Assert.Same(kept, p.GetAD(1));
        Assert.Equal(2, kept.Count);
        Assert.Null(p.GetAD(2));
    }
}
