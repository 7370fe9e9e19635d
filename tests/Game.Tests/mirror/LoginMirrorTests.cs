/*
 * Runs the player mirror against the real local server and compares the two sides after logins, a
 * change of day and a mission event. Replies travel over the bus into the mirror and then to the
 * listeners. The constructor must replace the mirror before a test creates its role, because the
 * login replies are what fill it.
 */
using Game.Tests.LocalServerTests;
using Mirvel.Net;
using Pb;

namespace Game.Tests.Mirror;

/// <summary>The mirror behind the real local server and bus.</summary>
[Collection(ServerCollection.Name)]
public sealed class LoginMirrorTests : ServerTest
{
    readonly NetPlayer m_Player;

    public LoginMirrorTests()
    {
        // Drops singletons left by an earlier test; the base constructor has already run by now.
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        m_Player = NetPlayer.GetInstance();
    }

    public override void Dispose()
    {
        NetPlayer.ResetForTests();
        MissionManager.ResetForTests();
        base.Dispose();
    }

    int[] MirroredMissions => m_Player.GetMissions().GetList().Select(m => m.Id).ToArray();
    int[] MirroredAdverts => m_Player.GetADs().GetList().Select(a => a.Id).ToArray();
    int[] ServerMissions => Server.Missions.Select(m => m.id).ToArray();
    int[] ServerAdverts => Server.Adverts.Select(a => a.id).ToArray();

    [Fact]
    public void A_login_fills_the_mirror_before_the_listeners_of_each_reply_run()
    {
        var seen = new List<string>();
        var bus = ProtoEvent.GetInstance();
        // The listener reads the mirror from inside its callback, so the recorded count is right
        // only if the mirror was updated first.
        bus.AddAction(PBDefine.MissionList, (_, _, _) => seen.Add("missions " + m_Player.GetMissions().Count));
        bus.AddAction(PBDefine.Role, (_, _, _) => seen.Add("role " + m_Player.GetRole().Nickname));

        CreateRole("mirrored");

        Assert.Equal(new[] { "missions " + ServerMissions.Length, "role mirrored" }, seen);
        Assert.Equal(ServerMissions, MirroredMissions);
        Assert.Equal(ServerAdverts, MirroredAdverts);
        Assert.Equal(Me.id, m_Player.GetRole().Id);
        Assert.Equal(Me.id, m_Player.GetGameRecord().Rid);
    }

    [Fact]
    public void A_second_login_on_a_new_day_shows_only_that_days_missions_and_adverts()
    {
        CreateRole();
        // The properties build new arrays on each read, so this snapshot does not change with the
        // later logins.
        var day1 = (MirroredMissions, MirroredAdverts);
        Assert.NotEmpty(day1.MirroredMissions);
        Assert.NotEmpty(day1.MirroredAdverts);

        // A login on the same day must keep the same rows, ids included.
        Login();
        Assert.Equal(day1.MirroredMissions, MirroredMissions);
        Assert.Equal(day1.MirroredAdverts, MirroredAdverts);

        Clock.Advance(24 * 3600);
        Login();

        Assert.Equal(ServerMissions, MirroredMissions);
        Assert.Equal(ServerAdverts, MirroredAdverts);
        // No id may be shared with day one: the new day brings new rows instead of resetting the
        // old ones.
        Assert.Empty(MirroredMissions.Intersect(day1.MirroredMissions));
        Assert.Empty(MirroredAdverts.Intersect(day1.MirroredAdverts));
    }

    [Fact]
    public void A_mission_event_from_the_mirror_progresses_the_server_and_comes_back_mirrored()
    {
        CreateRole();
        // Fetched before the event, so the check below shows that the held object itself is
        // refreshed by the reply.
        var kill = m_Player.GetMissions().GetList().Single(m => m.Cid == 1);

        m_Player.MissionEvent(MissionEvent.Types.MType.Kill, 5, 0, 3, false);

        Assert.Equal(3, kill.Process);
        Assert.Equal(3, Server.Missions.Get(kill.Id)!.process);
    }
}
