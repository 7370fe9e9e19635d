/*
 * Drives login and role creation in a headless game whose local server holds no role yet, and
 * checks the visible screens, the stored preferences, the log and the server's role. xUnit builds
 * a new instance for each case, so each runs on its own GameWorld and tears it down in Dispose.
 * Some cases go through OpenOnEmptyDatabase and act as a player would, with text, keys and a
 * gamepad; others hand a server or HTTP reply straight to the client's handlers and read the
 * outcome before the next frame.
 */
using Engine;
using Engine.UI;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using Vardon.Local;
using EType = Pb.Error.Types.EType;

namespace Game.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because GameWorld
/// resets and refills static singletons, which two worlds alive at once would overwrite for each
/// other.
/// </summary>
[Collection(Mirror.MirrorCollection.Name)]
public sealed class LoginScreenTests : IDisposable
{
    readonly GameWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Looked up afresh on each use and only valid once a scene is booted: Find also sees inactive
    /// objects, but throws unless exactly one exists.
    /// </summary>
    UICreateRoleMgr CreateRole => GameWorld.Find<UICreateRoleMgr>();
    InputField Field => CreateRole.m_RoleNameInput!;
    string Tip => GameWorld.Find<UIMessageTips>().m_TipText!.Text;

    /// <summary>Boots "Login" on the empty database and runs its first frames.</summary>
    void OpenOnEmptyDatabase()
    {
        m_World.Boot(MenuScenes.Login);
        m_World.Step(2);
    }

    [Fact]
    public void An_empty_database_answers_NoneRole_and_opens_role_creation_with_the_name_field_in_focus()
    {
        OpenOnEmptyDatabase();
        Assert.Contains("OnError:NoneRole------msgid:0", m_World.Log.Messages);
        Assert.Same(CreateRole, UIPopupManager.GetInstance().Top);
        Assert.True(CreateRole.isOpened());
        Assert.False(GameWorld.Find<UILoginMgr>().SceneObject.ActiveSelf);
        Assert.True(GameWorld.Find<UILoginMgr>().m_Logo!.SceneObject.ActiveSelf);
        Assert.Equal("logo_ch", GameWorld.Find<UILoginMgr>().m_Logo!.Sprite!.Name);
        Assert.False(CreateRole.m_WomanTog!.IsOn);
        Assert.Equal("RoleName", m_World.Focused);
        Assert.True(Field.IsFocused); // typing goes straight into the name
        Assert.Null(LocalServer.GetInstance().CurrentRole);
    }

    /// <summary>
    /// Spaces, underscores, ASCII and Chinese punctuation are dropped, while letters, accented
    /// letters, digits and Chinese characters stay: "a b_c!" loses three characters and leaves
    /// "abc".
    /// </summary>
    [Theory]
    [InlineData("a b_c!", "abc")]
    [InlineData("ab\\cd", "abcd")]
    [InlineData("张三·李四。", "张三李四")]
    [InlineData("R@m(b)o\"`'", "Rmbo")]
    [InlineData("Zoë42", "Zoë42")]
    public void Typed_names_lose_the_refused_characters(string typed, string kept)
    {
        OpenOnEmptyDatabase();
        // One character per frame, so the filter has to work on a growing name and not just on one
        // pasted string.
        foreach (char c in typed) m_World.Type(c.ToString());
        Assert.Equal(kept, Field.Text);
        Assert.Equal(kept, CreateRole.roleName);
    }

    /// <summary>
    /// A Chinese character counts as two units and a Latin letter as one, so seven Chinese
    /// characters make 14. The cases 5 and 13 sit just outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData("abcde", 5)]
    [InlineData("一二三四五六七", 14)]
    [InlineData("abcdefghijklm", 13)]
    public void Names_outside_six_to_twelve_units_are_refused_with_the_length_tip(string name, int units)
    {
        OpenOnEmptyDatabase();
        Assert.Equal(units, UICreateRoleMgr.GetChineseCharCount(name));
        m_World.Type(name);
        CreateRole.OnStartGame();
        m_World.Step();
        Assert.Equal("输入角色名不符合，角色名长度为6~12个字符，请重新输入", Tip);
        // No creation request in the log and no role on the server show that the name was stopped
        // on the client.
        Assert.DoesNotContain("CreatRoleName", m_World.Log.Messages);
        Assert.Null(LocalServer.GetInstance().CurrentRole);
        Assert.True(CreateRole.isOpened());
    }

    /// <summary>
    /// Columns are name, woman toggle, stored sex and model. The names sit on the accepted limits:
    /// "abcdef" is 6 units, three Chinese characters are 6, and six are 12.
    /// </summary>
    public static TheoryData<string, bool, int, int> Created => new()
    {
        { "abcdef", false, 1, LocalServer.MaleModel },
        { "张三丰", true, 0, LocalServer.FemaleModel },
        { "一二三四五六", false, 1, LocalServer.MaleModel },
    };

    /// <summary>The player's whole way in: keys only, from an empty database to the main scene.</summary>
    [Theory]
    [MemberData(nameof(Created))]
    public void A_role_named_by_keys_is_stored_and_the_game_enters_MainGame(string name, bool woman, int sex, int model)
    {
        OpenOnEmptyDatabase();
        m_World.Type(name);
        m_World.Tap(Key.Enter); // ends the edit
        Assert.False(Field.IsFocused);
        m_World.Tap(Key.DownArrow);
        Assert.Equal("Woman", m_World.Focused);
        // Enter flips the focused toggle. For a man it is left alone, since the screen opens with
        // it off.
        if (woman) m_World.Tap(Key.Enter);
        Assert.Equal(woman, CreateRole.m_WomanTog!.IsOn);
        m_World.Tap(Key.DownArrow);
        Assert.Equal("Start", m_World.Focused);
        var pad = m_World.Input.Gamepads[0];
        pad.Connect("pad");
        pad.SetButton(GamepadButton.South, true);
        m_World.Step();
        // The release is only set here; the first frame stepped by RunTo delivers it.
        pad.SetButton(GamepadButton.South, false);

        m_World.RunTo(MenuScenes.MainGame);
        var log = m_World.Log.Messages.ToList();
        Assert.Contains("CreatRoleName", log);
        // The default of -1 tells a missing entry from a stored 0, which is the value for a woman.
        Assert.Equal(sex, Prefs.GetInt("Sex", -1));
        Assert.Equal(name, Prefs.GetString("RoleName", ""));
        var role = LocalServer.GetInstance().CurrentRole!;
        Assert.Equal((name, model), (role.nickname, role.cid));
        Assert.Equal(new[] { MenuScenes.MainGame }, UISceneManger.GetInstance().Names);
        Assert.Equal(name, NetPlayer.GetInstance().GetRole().Nickname);
        Assert.True(!m_World.Log.Errors.Any(), string.Join("\n", m_World.Log.Errors));
    }

    /// <summary>
    /// The last model is neither the male nor the female one, so the sex must keep its earlier
    /// value of 7.
    /// </summary>
    [Theory]
    [InlineData(LocalServer.MaleModel, 1)]
    [InlineData(LocalServer.FemaleModel, 0)]
    [InlineData(100301, 7)]
    public void A_role_reply_on_the_login_screen_records_the_sex_by_model_and_enters_MainGame(int cid, int sex)
    {
        // Seeded with a value that neither known model writes, so an untouched entry can be
        // recognised.
        Prefs.SetInt("Sex", 7);
        m_World.Boot(MenuScenes.Login);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Role, new Pb.Role { Id = 1, Cid = cid, Nickname = "someone" }, 0);
        Assert.Equal(sex, Prefs.GetInt("Sex", -1));
        Assert.Equal(new[] { MenuScenes.MainGame }, UISceneManger.GetInstance().Names);
    }

    [Fact]
    public void Other_error_codes_show_their_name_and_a_sensitive_name_is_emptied()
    {
        m_World.Boot(MenuScenes.Login);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Error, new Error { Code = EType.LessDiamond }, 0);
        Assert.Equal("LessDiamond", Tip);
        Assert.True(GameWorld.Find<UILoginMgr>().SceneObject.ActiveSelf);

        m_World.Step(2);
        Assert.True(CreateRole.isOpened());
        m_World.Type("abcdefg");
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Error, new Error { Code = EType.NoSetNickname }, 0);
        // Only the sensitive word error clears the field; a missing nickname error leaves what was
        // typed.
        Assert.Equal("abcdefg", Field.Text);
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Error, new Error { Code = EType.SensitiveWord }, 0);
        Assert.Equal("存在敏感词汇", Tip);
        Assert.Equal("", Field.Text);
    }

    /// <summary>
    /// A true result means the name is sensitive and blocks creation, and false lets it through. A
    /// body that can't be parsed is logged, and status 500 creates no role even though its result
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"result\":true,\"name\":\"abcdefg\"}", "SensitiveWord", false)]
    [InlineData(200, "{\"result\":false,\"name\":\"abcdefg\"}", "CreatRoleName", true)]
    [InlineData(200, "not json", ":not json", false)]
    [InlineData(500, "{\"result\":false}", null, false)]
    public void An_online_name_check_reply_tips_sends_or_logs(int status, string body, string? logged, bool created)
    {
        OpenOnEmptyDatabase();
        m_World.Type("abcdefg");
        var reply = new HttpReply(new Uri("http://127.0.0.1/check"), HTTPRequestStates.Finished, status, System.Text.Encoding.UTF8.GetBytes(body), null);
        CreateRole.OnCheckSensitive(null, reply);
        // Matched by ending, so text in front of the logged message doesn't matter.
        if (logged != null) Assert.Contains(m_World.Log.Messages, m => m.EndsWith(logged, StringComparison.Ordinal));
        Assert.Equal(created, LocalServer.GetInstance().CurrentRole != null);
        if (logged == "SensitiveWord") Assert.Equal("存在敏感词汇", Tip);
    }
}
