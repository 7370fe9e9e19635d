/*
 * Checks the UIUseInfo status bar: name, level, experience, health, stamina, energy and balances.
 * RoleReply and RecordReply dispatch protocol messages locally, and Bar assembles a bar by hand
 * with known sizes, so expected positions can be computed with Slide. Tests send the role reply
 * first, then build the bar, and then feed it further replies or Health events. In the main menu
 * the health comes from the saved record, while in play it comes from the event.
 */
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;

namespace Game.Tests.Screens;

[Collection(Mirror.MirrorCollection.Name)]
public sealed class StatusBarTests : IDisposable
{
    /// <summary>
    /// Track is handed to the bar as its background width and HpWidth is the width of the health
    /// image; Slide needs both to predict where the image sits.
    /// </summary>
    const float Track = 300f, HpWidth = 280f;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets a freshly booted world
    /// that Dispose takes down again.
    /// </summary>
    readonly GameWorld m_World = new();

    public StatusBarTests()
    {
        m_World.Boot(MenuScenes.MainGame);
        m_World.Step();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Dispatches the message straight to whoever listens for its type, so no request has to
    /// precede the reply.
    /// </summary>
    static void Reply(PBDefine type, IMessage message) => ProtoEvent.GetInstance().DispatchAction(type, message, 0);

    static void RoleReply(int level = 1, int exp = 25, int tech = 7, int diamond = 9) =>
        Reply(PBDefine.Role, new Pb.Role { Id = 1, Cid = 100101, Nickname = "Tester", Level = level, Exp = exp, TechPoint = tech, Diamond = diamond });

    /// <summary>
    /// The player's values travel as a serialized PlayerRecord nested inside the GameRecord, so
    /// they must be packed into bytes here.
    /// </summary>
    static void RecordReply(int health, int stamina, int energy) =>
        Reply(PBDefine.GameRecord, new Pb.GameRecord { Id = 1, Player = new PlayerRecord { Health = health, Stamina = stamina, Energy = energy }.ToByteString() });

    static UIUseInfo Bar(bool mainMenu)
    {
        var canvas = UIFactory.Canvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var root = UIFactory.Create("UseInfo", canvas.Transform, 600, 200);
        // The object stays inactive until each part is assigned. Activating it at the end is what
        // starts the bar, which then finds its labels and images in place.
        root.SceneObject.SetActive(false);
        var bar = root.SceneObject.AddComponent<UIUseInfo>();
        bar.IsMainGame = mainMenu;
        Label Text(string name) => UIFactory.Label(root.Transform, "", 20, name: name);
        Image Fill(string name, float w = 100)
        {
            var i = UIFactory.Image(root.Transform, null, null, w, 20, name);
            i.Type = ImageType.Filled;
            return i;
        }
        bar.RoleName = Text("Name");
        bar.Level = Text("Level");
        bar.Exp = Fill("Exp");
        bar.Hp = UIFactory.Image(root.Transform, null, null, HpWidth, 20, "Hp");
        bar.HpBgWidth = Track;
        bar.HpNum = Text("HpNum");
        bar.HpRipple = Fill("HpRipple");
        bar.Stamina = Fill("Stamina");
        bar.Energy = Fill("Energy");
        bar.StaminaNum = Text("StaminaNum");
        bar.EnergyNum = Text("EnergyNum");
        bar.TechPoint = Text("Tech");
        bar.Diamond = Text("Diamond");
        root.SceneObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The expected x is the filled share of the track less half the image width. A full bar gives
    /// 300 - 140 = 160, 64 of 100 gives 192 - 140 = 52, and an empty one gives -140.
    /// </summary>
    static float Slide(float now, float max) => now / max * Track - 0.5f * HpWidth;

    [Fact]
    public void A_new_role_without_a_record_shows_full_bars_of_its_maxima()
    {
        RoleReply();
        var bar = Bar(mainMenu: true);
        Assert.Equal(("Tester", "Lv1", "7", "9"), (bar.RoleName!.Text, bar.Level!.Text, bar.TechPoint!.Text, bar.Diamond!.Text));
        Assert.Equal(("100/100", "100/100", "100/100"), (bar.HpNum!.Text, bar.StaminaNum!.Text, bar.EnergyNum!.Text));
        Assert.Equal((1f, 1f, 1f), (bar.HpRipple!.FillAmount, bar.Stamina!.FillAmount, bar.Energy!.FillAmount));
        Assert.Equal(Slide(1, 1), bar.Hp!.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(25f / 125f, bar.Exp!.FillAmount, 4); // level 1 needs 125
    }

    /// <summary>
    /// Columns are the saved health, the expected text and the health the bar should show. Zero and
    /// negative values are raised to 1, which gives a fill of 0.01 and a slide of 3 - 140 = -137.
    /// </summary>
    public static TheoryData<int, string, float> Records => new()
    {
        { 0, "1/100", 1f },
        { -5, "1/100", 1f },
        { 64, "64/100", 64f },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_saved_record_shows_its_health_never_below_one(int health, string text, float shown)
    {
        RoleReply();
        RecordReply(health, 50, 80);
        var bar = Bar(mainMenu: true);
        Assert.Equal(text, bar.HpNum!.Text);
        Assert.Equal(shown / 100f, bar.HpRipple!.FillAmount, 4);
        Assert.Equal(Slide(shown, 100), bar.Hp!.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(("50/100", "80/100"), (bar.StaminaNum!.Text, bar.EnergyNum!.Text));
        Assert.Equal((0.5f, 0.8f), (bar.Stamina!.FillAmount, bar.Energy!.FillAmount));

        RecordReply(health + 20, 10, 20); // a later record reply refreshes the bars
        Assert.Equal(("10/100", "20/100"), (bar.StaminaNum.Text, bar.EnergyNum.Text));
    }

    /// <summary>
    /// Columns are current health, maximum, text, fill and x. The text cuts 37.6 down to 37 while
    /// the fill and the slide keep the fraction: 37.6 / 120 of the track is 94, so x is 94 - 140 =
    /// -46.
    /// </summary>
    public static TheoryData<float, float, string, float, float> HealthEvents => new()
    {
        { 37.6f, 120f, "37/120", 37.6f / 120f, Slide(37.6f, 120f) },
        { 120f, 120f, "120/120", 1f, Slide(1, 1) },
        { 5f, 0f, "5/0", 0f, -0.5f * HpWidth }, // no maximum: an empty bar, never NaN
    };

    [Theory]
    [MemberData(nameof(HealthEvents))]
    public void In_play_the_Health_event_moves_the_text_the_fill_and_the_slide(float now, float max, string text, float fill, float x)
    {
        RoleReply();
        var bar = Bar(mainMenu: false);
        EventHandler.ExecuteEvent(EventName.Health, now, max);
        Assert.Equal(text, bar.HpNum!.Text);
        Assert.Equal(fill, bar.HpRipple!.FillAmount, 4);
        Assert.Equal(x, bar.Hp!.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(0f, bar.Hp.RectTransform.AnchoredPosition.Y);

        bar.SceneObject.SetActive(false); // listeners go with the bar
        // Were the bar still listening, this event would turn the text into "1/2".
        EventHandler.ExecuteEvent(EventName.Health, 1f, 2f);
        Assert.Equal(text, bar.HpNum.Text);
    }

    [Fact]
    public void Health_that_keeps_its_whole_numbers_allocates_nothing()
    {
        RoleReply();
        var bar = Bar(mainMenu: false);
        // This first call settles the text at "37/120" before measuring starts, so the one string
        // it needs is not counted.
        bar.OnUpdateFill(37.6f, 120f);
        string text = bar.HpNum!.Text;
        long before = Allocations.Start();
        // The values run from 37 to 37.891, so the fill changes on each call while the whole
        // number stays 37. Building the text again would show up as allocated bytes.
        for (int i = 0; i < 100; i++) bar.OnUpdateFill(37f + i * 0.009f, 120f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Same compares references, so an equal but newly built string would fail too. The call
        // with 38 then proves that the text still changes when the whole number does.
        Assert.Same(text, bar.HpNum.Text);
        bar.OnUpdateFill(38f, 120f);
        Assert.Equal("38/120", bar.HpNum.Text);
    }

    [Fact]
    public void A_role_reply_raises_level_and_experience_and_only_the_main_menu_shows_balances()
    {
        RoleReply();
        // Both bars are alive at once and receive the same reply, so any difference between them
        // comes from IsMainGame alone.
        var menu = Bar(mainMenu: true);
        var play = Bar(mainMenu: false);
        RoleReply(level: 2, exp: 150, tech: 40, diamond: 60);
        foreach (var bar in new[] { menu, play })
        {
            Assert.Equal("Lv2", bar.Level!.Text);
            Assert.Equal(0.5f, bar.Exp!.FillAmount, 4); // level 2 needs 300
        }
        Assert.Equal(("40", "60"), (menu.TechPoint!.Text, menu.Diamond!.Text));
        // The in-play labels keep the empty text they were created with.
        Assert.Equal(("", ""), (play.TechPoint!.Text, play.Diamond!.Text));

        RoleReply(level: 9999, exp: 10);
        Assert.Equal(0f, menu.Exp!.FillAmount); // no row for the level: an empty bar
    }
}
