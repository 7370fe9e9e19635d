/*
 * Checks when a button's red dot is shown. Replies are handed to ProtoEvent as if they had come
 * from the server, NetPlayer keeps the data, and UIRedPoint decides from it whether its icon is
 * active. The tests cover the check made when a button is shown, the recheck on a reply, the
 * release of listeners on hiding, and the pulse animation.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel.Net;
using Mirvel.UI;
using Pb;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class RedPointTests : IDisposable
{
    readonly UiWorld m_World = new();

    public RedPointTests()
    {
        NetPlayer.ResetForTests();
        ProtoEvent.Destroy();
        // The player is created after the old ProtoEvent is gone and before any reply is
        // dispatched, so it is there to receive what the tests send.
        NetPlayer.GetInstance();
    }

    public void Dispose()
    {
        NetPlayer.ResetForTests();
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        m_World.Dispose();
    }

    static void Reply(PBDefine type, IMessage m) => ProtoEvent.GetInstance().DispatchAction(type, m, 0);

    /// <summary>
    /// Ids are numbered from 1 in layout order, so a later MissionItem with Id 1 updates the first
    /// entry. An empty layout still sends a reply, with an empty list.
    /// </summary>
    static void Missions(string layout)
    {
        var list = new MissionList();
        int id = 1;
        foreach (var e in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = e.Split(':'); // cid:process:got
            list.Items.Add(new MissionItem { Id = id++, Cid = int.Parse(f[0], CultureInfo.InvariantCulture), Process = int.Parse(f[1], CultureInfo.InvariantCulture), Got = int.Parse(f[2], CultureInfo.InvariantCulture) });
        }
        Reply(PBDefine.MissionList, list);
    }

    /// <summary>
    /// Ids start at 100, which keeps them apart from the mission ids.
    /// </summary>
    static void Achievements(string layout)
    {
        var list = new AchvList();
        int id = 100;
        foreach (var e in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = e.Split(':');
            list.Items.Add(new AchvItem { Id = id++, Cid = int.Parse(f[0], CultureInfo.InvariantCulture), Process = int.Parse(f[1], CultureInfo.InvariantCulture), Got = int.Parse(f[2], CultureInfo.InvariantCulture) });
        }
        Reply(PBDefine.AchvList, list);
    }

    /// <summary>
    /// The button is inactive until type and icon are set, because the dot makes its first check
    /// when it is activated.
    /// </summary>
    UIRedPoint Dot(UIRedPoint.PointType type, bool icon = true)
    {
        var button = UIFactory.Create("Button", m_World.Canvas.Transform).SceneObject;
        button.SetActive(false);
        var dot = button.AddComponent<UIRedPoint>();
        dot.type = type;
        if (icon) dot.PointIcon = UIFactory.Image(button.Transform).SceneObject;
        button.SetActive(true);
        return dot;
    }

    /// <summary>
    /// An entry counts when its process reaches the configured need and Got is 0. "1:9:0 2:4:0"
    /// falls one short on both, so there is no dot. In "9:99:0 2:5:0" the entry without a row is
    /// skipped and the second, at 5 of 5, lights it. Going past the need counts as well, as with 60
    /// of 50.
    /// </summary>
    [Theory]
    // type, missions (cid:process:got; cfg_mission 1 needs 10, 2 needs 5, 9 has no row), achievements (cfg 11 needs 50), dot
    [InlineData(UIRedPoint.PointType.Mission, "1:10:0", "", true)]
    [InlineData(UIRedPoint.PointType.Mission, "1:10:1", "", false)]
    [InlineData(UIRedPoint.PointType.Mission, "1:9:0 2:4:0", "", false)]
    [InlineData(UIRedPoint.PointType.Mission, "9:99:0 2:5:0", "", true)]
    [InlineData(UIRedPoint.PointType.Mission, "", "11:50:0", false)]
    [InlineData(UIRedPoint.PointType.Achievement, "1:10:0", "11:50:0", true)]
    [InlineData(UIRedPoint.PointType.Achievement, "1:10:0", "11:50:1", false)]
    [InlineData(UIRedPoint.PointType.MissionAndAch, "1:3:0", "11:60:0", true)]
    [InlineData(UIRedPoint.PointType.MissionAndAch, "1:3:0", "11:6:0", false)]
    [InlineData(UIRedPoint.PointType.MissionAndAch, "", "", false)]
    public void The_dot_shows_while_something_finished_waits_to_be_collected(UIRedPoint.PointType type, string missions, string achievements, bool shown)
    {
        Missions(missions);
        Achievements(achievements);
        var dot = Dot(type);
        Assert.Equal(shown, dot.PointIcon!.ActiveSelf);
    }

    [Fact]
    public void A_reply_rechecks_at_once_and_a_hidden_button_holds_no_listener()
    {
        Missions("1:10:0");
        var dot = Dot(UIRedPoint.PointType.MissionAndAch);
        Assert.True(dot.PointIcon!.ActiveSelf);
        // The same mission now arrives as collected. No step runs before the check, so the dot
        // must react inside the dispatch.
        Reply(PBDefine.MissionItem, new MissionItem { Id = 1, Cid = 1, Process = 10, Got = 1 });
        Assert.False(dot.PointIcon.ActiveSelf);

        dot.SceneObject.SetActive(false);
        foreach (var t in new[] { PBDefine.MissionList, PBDefine.MissionItem, PBDefine.AchvList, PBDefine.AchvItem })
            Assert.True(ProtoEvent.GetInstance().ListenerCount(t) <= 0);
        // This reply arrives while the button is hidden and has no listeners. The dot appears on
        // activation because it is worked out again from the stored data.
        Achievements("11:50:0");
        dot.SceneObject.SetActive(true);
        Assert.True(dot.PointIcon.ActiveSelf);
    }

    [Fact]
    public void Sign_in_dots_follow_the_record_and_a_dot_without_an_icon_does_nothing()
    {
        var sign = Dot(UIRedPoint.PointType.SignInReward);
        Assert.False(sign.PointIcon!.ActiveSelf);
        // Three times with two entries recorded leaves one to collect, so the dot shows; the third
        // entry below makes the numbers equal and hides it.
        var r = new SigninRecord { Times = 3 };
        r.Record.Add(new[] { 1, 2 });
        Reply(PBDefine.SigninRecord, r);
        Assert.True(sign.PointIcon.ActiveSelf);
        r.Record.Add(3);
        Reply(PBDefine.SigninRecord, r);
        Assert.False(sign.PointIcon.ActiveSelf);

        Missions("1:10:0");
        // A finished mission is waiting, so the check has a reason to touch the icon that is not
        // there.
        var bare = Dot(UIRedPoint.PointType.Mission, icon: false);
        bare.CheckRedPoint();
        Reply(PBDefine.MissionList, new MissionList());
        Assert.Empty(m_World.Log.Errors);
    }

    [Fact]
    public void The_dot_pulses_for_ever()
    {
        var root = UIFactory.Create("Pulse", m_World.Canvas.Transform).SceneObject;
        root.SetActive(false);
        var anim = root.AddComponent<UIRedPointAnimation>();
        anim.Icon = UIFactory.Image(root.Transform).Transform;
        root.SetActive(true);
        m_World.Runtime.Step(0.001f);
        Assert.Equal(0.8f, anim.Icon.LocalScale.X, 2);
        // Read at 0.4, 0.6, 0.8, 1.2 and 1.6 seconds: up from 0.8 to 1, a small dip to 0.9 and
        // back, then down to 0.8. The last value lies in the second round, which shows that the
        // pulse repeats.
        float[] expected = { 1f, 0.9f, 1f, 0.8f, 1f };
        float[] at = { 0.4f, 0.2f, 0.2f, 0.4f, 0.4f };
        for (int i = 0; i < expected.Length; i++)
        {
            // The division can land just under a whole number and the cast cuts off the fraction,
            // so the quotient is rounded first: 0.4 / 0.02 must give 20 steps.
            m_World.Runtime.Step((int)MathF.Round(at[i] / 0.02f), 0.02f);
            Assert.Equal(expected[i], anim.Icon.LocalScale.X, 1);
            Assert.Equal(1f, anim.Icon.LocalScale.Z);
        }
    }
}
