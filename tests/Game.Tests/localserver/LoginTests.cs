/*
 * Checks login and role creation on the local server, from the first refused login to a role found
 * again by a new server instance. Requests go in through Login, CreateRole and Send, and each
 * returns the recorded replies, which are compared by type, order and content. CreateRole also
 * logs the new role in, so tests that need a player call it first. Where a request must change
 * nothing, Dump is taken before and after and the two texts are compared.
 */
using Engine;
using Game.Table;
using Pb;
using Vardon.Local;
using EType = Pb.Error.Types.EType;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class LoginTests : ServerTest
{
    /// <summary>
    /// The comparison with this array is exact, so a reply that is added, missing or moved in the
    /// login sequence fails the tests that use it.
    /// </summary>
    static readonly PBDefine[] LoginOrder =
    {
        PBDefine.AchvList, PBDefine.ADList, PBDefine.Chapters, PBDefine.MissionList, PBDefine.Props, PBDefine.Talents,
        PBDefine.BuyList, PBDefine.Role, PBDefine.GameRecord, PBDefine.SigninRecord, PBDefine.ShopRecord,
    };

    [Fact]
    public void Login_without_a_role_answers_NoneRole_and_nothing_else()
    {
        using var log = new LogCapture();
        var r = Login();
        Assert.Equal(new[] { PBDefine.Error }, r.Types);
        Assert.Equal(EType.NoneRole, r.Single<Error>().Code);
        Assert.Equal(0, r.Replies[0].MsgId);
        // The error is expected in the log too, with message id 0 as in the reply.
        Assert.Contains("OnError:NoneRole------msgid:0", log.Messages);
        Assert.Null(Server.CurrentRole);
    }

    /// <summary>
    /// The limit counts encoded bytes, not characters: 中 takes three bytes and is refused, 中文 takes
    /// six and passes with only two characters, while abcde has five and fails.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abcde", false)]
    [InlineData("中", false)]
    [InlineData("abcdef", true)]
    [InlineData("中文", true)]
    public void Nickname_needs_six_bytes_of_utf8(string nickname, bool accepted)
    {
        using var log = new LogCapture();
        var r = CreateRole(nickname);
        if (accepted)
        {
            Assert.Equal(LoginOrder, r.Types);
            Assert.Equal(nickname, r.Single<Pb.Role>().Nickname);
        }
        else
        {
            Assert.Equal(new[] { EType.NoSetNickname }, r.Errors);
            Assert.Single(r.Replies);
            // The log holds the length in characters, so for 中 the expected entry is 1 although
            // the name has three bytes.
            Assert.Contains(nickname.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Messages);
            // NoneRole at the next login proves that the refused name left no role behind.
            Assert.Equal(EType.NoneRole, Login().Single<Error>().Code);
        }
    }

    [Fact]
    public void Nickname_longer_than_its_column_is_refused_and_stores_nothing()
    {
        int max = LocalServer.MaxNicknameLength;
        Assert.Equal(140, max);
        Assert.Equal(new[] { EType.NoSetNickname }, CreateRole(new string('x', max + 1)).Errors);
        Assert.Equal(EType.NoneRole, Login().Single<Error>().Code);
        // Exactly 140 characters pass. This also depends on the refusal above having stored
        // nothing, since a device that has a role may not create a second one.
        Assert.Equal(new string('x', max), CreateRole(new string('x', max)).Single<Pb.Role>().Nickname);
    }

    [Fact]
    public void Role_creation_without_a_message_answers_NoParam()
    {
        Assert.Equal(new[] { EType.NoParam }, Send(PBDefine.CreateRole, null).Errors);
    }

    [Fact]
    public void New_role_logs_in_at_once_with_its_first_day_and_month()
    {
        var r = CreateRole("player1");
        Assert.Equal(LoginOrder, r.Types);
        // All replies carry message id 0, although they answer a role creation.
        Assert.All(r.Replies, x => Assert.Equal(0, x.MsgId));

        var role = r.Single<Pb.Role>();
        Assert.Equal((1, 0, 0, 0), (role.Level, role.Exp, role.Diamond, role.TechPoint));
        Assert.Equal((int)Clock.Now, role.CreateTime);
        Assert.Equal((int)Clock.Now, role.LoginTime);
        Assert.Equal(0, role.Pid);

        // previous login 0: a new day and a new month
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, r.Single<MissionList>().Items.Select(m => m.Cid));
        Assert.All(r.Single<MissionList>().Items, m => Assert.Equal((0, 0), (m.Process, m.Got)));
        // Each pair is an advertisement's cid and the views it has left on a new day.
        Assert.Equal(new[] { (1, 3), (2, 1) }, r.Single<ADList>().Items.Select(a => (a.Cid, a.Count)));
        Assert.Equal(new[] { 1, 2 }, r.Single<BuyList>().Items.Select(b => b.Cid));
        var signin = r.Single<SigninRecord>();
        Assert.Equal(1, signin.Times);
        Assert.Empty(signin.Record);
        Assert.Empty(r.Single<Chapters>().Items);
        Assert.Empty(r.Single<Props>().Items);
        Assert.Empty(r.Single<Talents>().Items);
        var record = r.Single<GameRecord>();
        Assert.True(record.Home.IsEmpty && record.Player.IsEmpty && record.Missions.IsEmpty && record.Used.IsEmpty);
        Assert.Equal(0, record.Savetime);
        Assert.Equal(0, r.Single<ShopRecord>().BuyTimes);

        // the hidden starting achievement has its row but is not shown; later ones do not exist yet
        Assert.Equal(new[] { 11, 14 }, r.Single<AchvList>().Items.Select(a => a.Cid));
        Assert.Equal(new[] { (11, 0), (12, -1), (14, 0) }, Server.Achievements.Select(a => (a.cid, a.got)));
    }

    /// <summary>
    /// Of the three values only 0 gives the female model; 2 falls to the male one. Sex has to be
    /// set before CreateRole, because the model is chosen there.
    /// </summary>
    [Theory]
    [InlineData(1, LocalServer.MaleModel)]
    [InlineData(0, LocalServer.FemaleModel)]
    [InlineData(2, LocalServer.MaleModel)]
    public void Model_follows_the_stored_sex(int sex, int model)
    {
        Sex = sex;
        Assert.Equal(model, CreateRole().Single<Pb.Role>().Cid);
    }

    [Fact]
    public void Default_sex_setting_is_read_from_the_preference_store()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N") + ".json");
        // The preference store is static, so it is pointed at a file with a unique name and put
        // back in the finally block even when an assertion fails.
        Prefs.UseFile(prefs);
        try
        {
            // Sex is a delegate that reads the store at each call: the same delegate gives 0 while
            // the key is missing and 1 once it is set.
            var read = new ServerEnvironment().Sex;
            Assert.Equal(0, read());
            Prefs.SetInt("Sex", 1);
            Assert.Equal(1, read());
        }
        finally
        {
            Prefs.UseFile(null);
            File.Delete(prefs);
        }
    }

    [Fact]
    public void A_second_role_for_the_device_is_refused_and_the_first_stays()
    {
        CreateRole("firstname");
        // Equal dumps show that the refused creation neither changed the first role nor left rows
        // of a second one.
        string before = Dump();
        var r = CreateRole("secondname");
        Assert.Equal(new[] { EType.OperationNotPermit }, r.Errors);
        Assert.Single(r.Replies);
        Assert.Equal(before, Dump());
        Assert.Equal("firstname", Login().Single<Pb.Role>().Nickname);
    }

    [Fact]
    public void A_second_login_reloads_and_sends_everything_again_without_new_rows()
    {
        CreateRole();
        Clock.Advance(60);
        // Taken after the clock moved but before Login, so it still holds the login time of 60
        // seconds ago. Replacing that one value must give the whole later dump, which rules out
        // new rows and other changes.
        string before = Dump();
        var r = Login();
        Assert.Equal(LoginOrder, r.Types);
        Assert.Equal((int)Clock.Now, r.Single<Pb.Role>().LoginTime);
        // same day: only the login time changed
        Assert.Equal(before.Replace(FormattableString.Invariant($"loginTime={Clock.Now - 60}"), FormattableString.Invariant($"loginTime={Clock.Now}"), StringComparison.Ordinal), Dump());
    }

    [Fact]
    public void A_new_server_finds_the_stored_role_again()
    {
        CreateRole("keeper");
        SetBalance(77, 5);
        // Dropping the instance discards what it holds in memory, so the next Login can get the
        // name and balance only from the database.
        LocalServer.Destroy();
        var role = Login().Single<Pb.Role>();
        Assert.Equal(("keeper", 77, 5), (role.Nickname, role.Diamond, role.TechPoint));
    }

    [Fact]
    public void Requests_before_login_and_reply_types_are_ignored()
    {
        // No role is loaded yet, so the request gets no reply at all, not even an error.
        Assert.Empty(Send(PBDefine.RecordSave, new RecordSave()).Replies);
        CreateRole();
        string before = Dump();
        // Role is a type the server sends. Accepting it as a request would let a caller set its
        // own diamonds, so the dump must stay the same.
        Assert.Empty(Send(PBDefine.Role, new Pb.Role { Diamond = 1000 }).Replies);
        Assert.Empty(Send((PBDefine)7777, new FinishMission()).Replies);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public void A_message_of_another_class_than_its_type_is_a_programming_error()
    {
        CreateRole();
        // The mismatch is thrown to the caller and not turned into an error reply, hence the empty
        // recorder afterwards.
        Assert.Throws<ArgumentException>(() => Send(PBDefine.ShopBuy, new PayBuy { Id = 1 }));
        Assert.Empty(Replies.Replies);
    }

    [Fact]
    public void A_request_without_a_message_answers_NoParam()
    {
        // The role comes first because requests before login are dropped silently, and the NoParam
        // answer would not appear.
        CreateRole();
        Assert.Equal(new[] { EType.NoParam }, Send(PBDefine.FinishMission, null).Errors);
    }
}
