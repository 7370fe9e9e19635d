/*
 * Builds the preview scene: a 1280×720 canvas with three stacked page roots, one active at a time,
 * and a Driver behaviour that runs them. Build logs a role in first, because the lists take their
 * rows from NetPlayer while they are being made. It fills the first page itself, leaves the other
 * two to RowsPreviewPages, and hands the Driver the parts it needs later. The Driver then works by
 * counting frames: it finishes the player's kit on its third update, turns pages on Tab and gives
 * focus to a row a little after a page appears.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Game.DataBase;
using Vardon.Local;

namespace Mirvel.ListView;

/// <summary>
/// A look at the list rows after a local login (a new role in a temporary folder, with some progress), in three
/// pages (Tab moves on; the setting "Preview.Rows.Page" picks the first): the mission, achievement and sign-in
/// lists, the role's talents and a weapon's talent tree; the backpack (a 1,000-row bag, worn pieces, hand cards,
/// the picker, the weapon box and the quick-eat panel) with the player; the home lists (recipes with running
/// orders, laboratory kits, trader offers, item data, towers, the guide and the monsters). Each page focuses a row.
/// </summary>
public static class RowsPreview
{
    public const string SceneName = "Preview.Rows";
    public const string PageSetting = "Preview.Rows.Page";
    public const int Pages = 3;
    const int Pistol = 10101;
    /// <summary>
    /// Null until the first Login. Later logins in the same process keep the folder, so they open
    /// the same database file and the exit handler is registered once.
    /// </summary>
    static string? s_Folder;

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x12, 0x15, 0x1B);
        // Has to come before the lists below: missions, achievements and talents are read from
        // NetPlayer during this call.
        Login();

        var canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        var pages = new SceneObject[Pages];
        for (int i = 0; i < Pages; i++)
        {
            var rt = UIFactory.Create("Page" + RowUI.Int(i), canvas.Transform, 1280, 720);
            rt.Stretch();
            pages[i] = rt.SceneObject;
        }
        var t = pages[0].Transform;
        var missions = RowTemplates.List<TaskListView>(t, RowTemplates.Mission(), new Vector2(620, 284), RowTemplates.MissionSize, false, "Missions");
        missions.RectTransform.PlaceTopLeft(20, 12, 620, 284);
        missions.DataSource = new ObservableList<GMission>(NetPlayer.GetInstance().GetMissions().GetList());

        var achvs = RowTemplates.List<AchievementListView>(t, RowTemplates.Achievement(), new Vector2(620, 284), RowTemplates.MissionSize, false, "Achievements");
        achvs.RectTransform.PlaceTopLeft(20, 304, 620, 284);
        achvs.DataSource = new ObservableList<GAchv>(NetPlayer.GetInstance().GetAchvs().GetList());

        var talents = RowTemplates.List<ChaTalentListView>(t, RowTemplates.ChaTalent(), new Vector2(620, 112), RowTemplates.TalentSize, true, "Talents");
        talents.RectTransform.PlaceTopLeft(20, 598, 620, 112);
        talents.DataSource = new ObservableList<GTalentPair>(GTalentPair.GetPairList(0));

        var signIn = RowTemplates.List<SignInListView>(t, RowTemplates.SignIn(), new Vector2(610, 270), RowTemplates.SignInSize, true, "SignIn");
        signIn.RectTransform.PlaceTopLeft(660, 12, 610, 270);
        signIn.DataSource = new ObservableList<int>(Enumerable.Range(1, 10));

        var tree = RowTemplates.TalentTree(t);
        RectTransform.Of(tree.SceneObject).PlaceTopLeft(770, 300, RowTemplates.SlotStep * 3, RowTemplates.SlotStep * 3);

        var driver = new SceneObject("Preview").AddComponent<Driver>();
        (driver.Missions, driver.SignIn, driver.Tree) = (missions, signIn, tree);
        // Start and Update skip a part that is null without a word, so a field left unset here
        // shows up as a missing refresh or focus, not as an error.
        driver.Pages = pages;
        driver.Backpack = RowsPreviewPages.Backpack(pages[1].Transform);
        driver.Home = RowsPreviewPages.Home(pages[2].Transform);
        // An unset setting gives page 0, and out-of-range values are pulled in: 7 opens page 2 and
        // -1 opens page 0.
        driver.Page = Math.Clamp(Prefs.GetInt(PageSetting, 0), 0, Pages - 1);
        // Pages are hidden only after all three are filled. From here exactly one is active, which
        // the Tab step relies on, since it hides just the current page.
        for (int i = 0; i < Pages; i++) pages[i].SetActive(i == driver.Page);
    }

    /// <summary>Logs a role in on a player database in a temporary folder and gives it some progress.</summary>
    static void Login()
    {
        if (s_Folder == null)
        {
            s_Folder = Directory.CreateTempSubdirectory("rows-preview-").FullName;
            string folder = s_Folder;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                // The database is taken out and closed before the folder goes, as an open file can
                // stop the delete. An IOException then leaves the folder behind instead of failing
                // the exit.
                GameDBKit.Exchange(null)?.CloseOwn();
                try { Directory.Delete(folder, true); } catch (IOException) { }
            };
        }
        // The order counts: the old server is dropped before its database is swapped out and
        // closed, and the environment is in place before GetInstance is asked for the new server.
        LocalServer.Destroy();
        GameDBKit.Exchange(GameDBKit.Open(Path.Combine(s_Folder, "GameDB_preview.db"), GameDBKit.Md5Sum("preview")))?.CloseOwn();
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => "preview-rows", Sex = () => 0 };
        var server = LocalServer.GetInstance();
        ProtoEvent.Server = server;
        NetPlayer.GetInstance();
        server.Login("", Game.Table.ChannelID.Default);
        // A role is made only if the login found none, so a second Build on the same file can
        // carry on with the first one's role.
        if (server.CurrentRole == null) ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "Preview" });

        // Progress as the server would report it.
        static void Reply(PBDefine type, Google.Protobuf.IMessage m) => ProtoEvent.GetInstance().DispatchAction(type, m, 0);
        int n = 0;
        // Goes over a copy, so a reply that alters the mission list cannot break the loop.
        // Missions alternate between full and a third of their count in whole numbers: with a
        // count of 10 they get 10, then 3. A mission without a config gets 0.
        foreach (var m in NetPlayer.GetInstance().GetMissions().GetList().ToArray())
        {
            int count = m.GetConfig()?.action_count ?? 0;
            Reply(PBDefine.MissionItem, new MissionItem { Id = m.Id, Cid = m.Cid, Rid = m.Rid, Process = n++ % 2 == 0 ? count : count / 3, Got = m.Got });
        }
        var first = NetPlayer.GetInstance().GetAchvs().GetList().FirstOrDefault();
        if (first != null) Reply(PBDefine.AchvItem, new AchvItem { Id = first.Id, Cid = first.Cid, Rid = first.Rid, Process = 50, Got = first.Got });
        Reply(PBDefine.SigninRecord, new SigninRecord { Times = 4, Record = { 1, 2, 4 } });
        Reply(PBDefine.Talent, new Talent { Id = 900_001, Cid = 900001, Level = 2 });
        // These two talents and their levels are repeated in Driver.Start for the weapon tree, so
        // change both places together.
        Reply(PBDefine.Talent, new Talent { Id = 101_011, Cid = 101011, Level = 3 });
        Reply(PBDefine.Talent, new Talent { Id = 101_012, Cid = 101012, Level = 1 });
    }

    sealed class Driver : Behaviour
    {
        public TaskListView? Missions;
        public SignInListView? SignIn;
        public WeaponTalentListView? Tree;
        public SceneObject[] Pages = Array.Empty<SceneObject>();
        public RowsPreviewPages.BackpackPage? Backpack;
        public RowsPreviewPages.HomePage? Home;
        public int Page;
        /// <summary>
        /// m_FocusAt is the value of m_Frames at which the page's list gets focus; 3 serves the
        /// page shown first.
        /// </summary>
        int m_Frames, m_FocusAt = 3;

        protected override void Start()
        {
            var reached = new List<GTalent>();
            foreach (var (cid, levels) in new[] { (101011, 3), (101012, 1) })
                for (int l = 1; l <= levels; l++)
                {
                    // The tree is given one entry per level reached, not just the highest: levels
                    // 1, 2 and 3 of 101011 and level 1 of 101012 make four entries.
                    var g = new GTalent();
                    g.MergeFrom(new Talent { Id = cid, Cid = cid, Level = l });
                    reached.Add(g);
                }
            Tree?.UpdateTalentItem(ManagerConfig.GetInstance().GetTalents(Pistol), reached);
            SignIn?.Select(3);
        }

        protected override void Update()
        {
            ++m_Frames;
            if (m_Frames == 3)
            {
                // Ready comes before the refreshes because it puts the items into the player's
                // inventory, and the rows are to be drawn again with those counted.
                Backpack?.Ready();
                // The kits and materials the player now carries.
                Home?.Towers.Refresh();
                Home?.Recipes.Refresh();
            }
            if (Input.GetKeyDown(Key.Tab) && Pages.Length > 0)
            {
                Pages[Page].SetActive(false);
                // Wraps round: 0, 1, 2, then 0 again.
                Page = (Page + 1) % Pages.Length;
                Pages[Page].SetActive(true);
                // A Tab on frame 10 sets focus for frame 12. Another on frame 11 moves it to 13,
                // so only the page finally shown is focused.
                m_FocusAt = m_Frames + 2;
            }
            // Focus waits until the list has laid out its rows.
            if (m_Frames != m_FocusAt) return;
            // Page 2 is the default arm, so a page added after it would also focus the recipes
            // until it gets an arm of its own.
            ListViewBase? list = Page switch { 0 => Missions, 1 => Backpack?.Bag, _ => Home?.Recipes };
            if (list != null) FocusNavigator.Of(Runtime.Require()).FocusListItem(list, 0);
        }
    }
}
