/*
 * Follows a save from VdManagerMono.Save() through the records sent to the local server and kept
 * in its database, up to the scene change that Driver.m_SaveType asks for. xUnit builds a new
 * instance for each test, so each gets its own LevelWorld, disposed at the end. The usual order is
 * to store a player, enter Home, perhaps push the City over it, and then save. World settings such
 * as OnBuild and WithPlayer have to be set before W.Enter, which builds the scene. Results are
 * read from the messages sent, the stored bytes, the scene stack, the errors and the tips.
 */
using Engine;
using Game.Tests.Mirror;
using Google.Protobuf;
using Mirvel.UI;
using Pb;
using Vardon;
using static Game.Tests.Level.LevelWorld;
using SaveType = Pb.RecordItem.Types.SaveType;

namespace Game.Tests.Level;

[Collection(MirrorCollection.Name)]
public sealed class SaveRoadTests : IDisposable
{
    readonly LevelWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Queries the server anew on each read, so take the length before an action and compare it
    /// afterwards to count the saves that the action sent.
    /// </summary>
    RecordSave[] Saves => W.Server.Sent<RecordSave>().ToArray();
    static SaveType[] Kinds(RecordSave save) => save.Items.Select(i => i.Tp).ToArray();
    /// <summary>
    /// The four stored blobs in a fixed order, so that snapshots from before and after a save can
    /// be compared byte by byte.
    /// </summary>
    static byte[][] Bytes(Game.Table.Record r) => new[] { r.home, r.player, r.missions, r.used };

    /// <summary>
    /// Needs Home to be entered first: the City is pushed on top and Home stays beneath it, giving
    /// the stack City, Home. The chapter id is set before the push, so the scene comes up with it
    /// in place.
    /// </summary>
    void EnterCity()
    {
        VdChapterManager.SetChapterID(CityId);
        Assert.True(Scenes.Push(City));
        W.RunTo(City);
    }

    [Fact]
    public void A_home_save_sends_all_four_records_and_a_chapter_save_only_the_player_and_missions()
    {
        using var log = new LogCapture();
        StorePlayer(50);
        W.Enter(0, Home);
        VdUsedItemManger.GetInstance().AddItem(7001, 2);
        W.Calendar!.SetTime(4000);
        Assert.True(VdManagerMono.Save());
        var home = Saves.Last();
        Assert.Equal(new[] { SaveType.Home, SaveType.Used, SaveType.Player, SaveType.Mission }, Kinds(home));
        // Item 0 is the home record; what was sent and what was stored must be the same bytes.
        Assert.Equal(home.Items[0].Record.ToByteArray(), Stored().home);
        Assert.Equal(4000, HomeRecord.Parser.ParseFrom(Stored().home).Calendar.Time);
        Assert.Equal((7001, 2), UsedRecord.Parser.ParseFrom(Stored().used).Items.Select(i => (i.Id, i.Count)).Single());

        EnterCity();
        // Taken after the home save, as the base for showing that the chapter save leaves the home
        // and used blobs untouched.
        var kept = Stored();
        Assert.True(VdManagerMono.Save());
        Assert.Equal(new[] { SaveType.Player, SaveType.Mission }, Kinds(Saves.Last()));
        Assert.Equal(kept.home, Stored().home);
        Assert.Equal(kept.used, Stored().used);
        // The chapter's own calendar writes nothing into the home record the scene holds.
        Assert.Equal(4000, VdRecordManager.GetInstance().GetHomeRecord()!.Calendar.Time);
        Assert.DoesNotContain(W.Errors, e => e.Contains("Save", StringComparison.Ordinal));
        // Each save names the records it sends in one plain line.
        Assert.Equal(new[] { "SaveData:Home,Used,Player,Mission", "SaveData:Player,Mission" },
            log.Entries.Where(e => e.Message.StartsWith("SaveData:", StringComparison.Ordinal) && e.Level == LogLevel.Normal).Select(e => e.Message));
    }

    [Fact]
    public void Two_home_saves_start_from_fresh_records_and_duplicate_nothing()
    {
        StorePlayer(50);
        // Puts one saveable object in the scene, so the home record has a build that a second save
        // could repeat.
        W.OnBuild = _ => new SceneObject("Bed").AddComponent<SavedBed>();
        W.Enter(0, Home);
        VdUsedItemManger.GetInstance().AddItem(7001, 2);
        Assert.True(VdManagerMono.Save());
        Assert.True(VdManagerMono.Save());
        Assert.Single(HomeRecord.Parser.ParseFrom(Stored().home).Builds);
        // Had the second save added to the first one's record, there would be a second entry or a
        // count of 4, and Single() or the comparison would fail.
        Assert.Equal((7001, 2), UsedRecord.Parser.ParseFrom(Stored().used).Items.Select(i => (i.Id, i.Count)).Single());
    }

    [Fact]
    public void The_ledger_counts_only_added_props_and_comes_back_from_the_saved_used_record()
    {
        StorePlayer(50);
        W.Enter(0, Home);
        var ledger = VdUsedItemManger.GetInstance();
        Assert.Equal("UsedManager", ledger.SceneObject.Name);
        ledger.AddItem(7001, 2);
        // Adds to the existing entry for the id: 2 + 1 gives the single (7001, 3) expected at the
        // end.
        ledger.AddItem(7001, 1);
        Assert.Equal(0, ledger.GetItemCount(7001));   // a prop never owned has none left, whatever was used
        // An id that was never added yields an entry with count 0 rather than null.
        Assert.Equal(0, ledger.GetItem(7002).Count);
        Assert.True(VdManagerMono.Save());
        // Removes the live ledger and steps so that the destruction takes effect. The next
        // GetInstance() then builds a new one, whose list can only come from the saved record.
        EngineObject.Destroy(ledger.SceneObject);
        W.Step();
        Assert.Equal(new[] { (7001, 3) }, VdUsedItemManger.GetInstance().m_List.Select(i => (i.ID, i.Count)));
    }

    [Fact]
    public void Without_a_player_character_the_stored_player_is_left_as_it_was()
    {
        StorePlayer(37);
        // Has to precede Enter. With no character to read from, the save leaves the Player kind
        // out altogether instead of sending an empty record, so the stored energy of 37 survives.
        W.WithPlayer = false;
        W.Enter(0, Home);
        Assert.True(VdManagerMono.Save());
        Assert.Equal(new[] { SaveType.Home, SaveType.Used, SaveType.Mission }, Kinds(Saves.Last()));
        Assert.Equal(37, PlayerRecord.Parser.ParseFrom(Stored().player).Energy);
    }

    /// <summary>
    /// Each row holds the follow-up, the scene that ends up active and the whole stack from the top
    /// down. From City over Home, MoveToMainGame pushes one more scene, BackToMap drops the City,
    /// BackToLogin replaces the stack and None leaves it alone.
    /// </summary>
    public static TheoryData<SaveSenceType, string, string[]> FollowUps => new()
    {
        { SaveSenceType.MoveToMainGame, MenuScenes.MainGame, new[] { MenuScenes.MainGame, City, Home } },
        { SaveSenceType.BackToMap, Home, new[] { Home } },
        { SaveSenceType.BackToLogin, MenuScenes.Login, new[] { MenuScenes.Login } },
        { SaveSenceType.None, City, new[] { City, Home } },
    };

    [Theory]
    [MemberData(nameof(FollowUps))]
    public void A_stored_save_changes_scene_as_asked_once_it_has_returned(SaveSenceType follow, string scene, string[] stack)
    {
        StorePlayer(50);
        W.Enter(0, Home);
        EnterCity();
        Driver.m_SaveType = follow;
        Assert.True(VdManagerMono.Save());
        // Save has already consumed the request, yet the City is still active: the scene changes
        // in later frames, not inside the call.
        Assert.Equal((SaveSenceType.None, City), (Driver.m_SaveType, Active));
        W.RunTo(scene);
        W.Run(0.5f);
        Assert.Equal(scene, Active);
        Assert.Equal(stack, Scenes.Names);
        // Only the return to the map clears the chapter id; the other follow-ups keep it.
        Assert.Equal(follow == SaveSenceType.BackToMap ? 0 : CityId, VdChapterManager.GetChapterID());
    }

    [Fact]
    public void Moving_to_a_map_enters_a_chapter_of_the_gate_s_type_and_spends_its_energy()
    {
        StorePlayer(25);
        W.OnBuild = _ =>
        {
            var gate = new SceneObject("UIMapWaitMgr").AddComponent<UIMapWaitMgr>();
            // The last argument is the energy price: the stored 25 less 10 leaves the 15 checked
            // below.
            gate.SetMapInfo(MapType.City, "", 10);
        };
        W.Enter(0, Home);
        Driver.m_SaveType = SaveSenceType.MoveToMap;
        Assert.True(VdManagerMono.Save());
        W.RunTo(City);
        Assert.Equal(CityId, VdChapterManager.GetChapterID());
        Assert.Equal(new[] { City, Home }, Scenes.Names);
        Assert.Equal(15, Mirrored.GetPlayerRecord()!.Energy);

        // No chapter of the type is open: a tip, and the scene stays.
        UIMapWaitMgr.Instance!.SetMapInfo(MapType.Mine, "", 10);
        Driver.m_SaveType = SaveSenceType.MoveToMap;
        Assert.True(VdManagerMono.Save());
        // Gives a delayed scene change time to happen, so that the City still being active means
        // something. The request is used up even though no chapter was found.
        W.Run(1f);
        Assert.Equal(City, Active);
        Assert.Contains(VdManagerMono.NoChapterTip, W.Tips);
        Assert.Equal(SaveSenceType.None, Driver.m_SaveType);
    }

    /// <summary>
    /// Names the stage that breaks: the database write, a StartSave listener that runs before
    /// anything is sent, or the server, which is gone.
    /// </summary>
    public static TheoryData<string> Failures => new() { "write", "listener", "login" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_save_keeps_the_stored_records_the_scene_and_the_records_of_the_scene(string failure)
    {
        StorePlayer(50);
        W.Enter(0, Home);
        EnterCity();
        var before = Bytes(Stored());
        var records = VdRecordManager.GetInstance();
        var held = (records.GetPlayerRecord(), records.GetMissionRecord(), records.GetHomeRecord());
        Action throwing = () => throw new InvalidOperationException("bag unreadable");
        switch (failure)
        {
            case "write": Db.BeforeWrite = (_, _) => throw new IOException("disk full"); break;
            case "listener": EventHandler.RegisterEvent(EventName.StartSave, throwing); break;
            case "login": Vardon.Local.LocalServer.Destroy(); break;
        }
        // Asks for a scene change on purpose: a failed save has to drop it, or the player would
        // leave the City with progress unsaved.
        Driver.m_SaveType = SaveSenceType.BackToMap;
        int sent = Saves.Length;

        Assert.False(VdManagerMono.Save());
        // Lifts the write failure only after the save has returned, so the following three seconds
        // run with a working database.
        Db.BeforeWrite = null;
        W.Run(3f);
        Assert.Equal(before, Bytes(Stored()));
        Assert.Equal((City, SaveSenceType.None), (Active, Driver.m_SaveType));
        Assert.Equal(held, (records.GetPlayerRecord(), records.GetMissionRecord(), records.GetHomeRecord()));
        Assert.Contains(W.Errors, e => e.StartsWith("Save failed: ", StringComparison.Ordinal));
        Assert.Equal(VdManagerMono.SaveFailedTip, W.Tips.Last());
        // With "write" and "login" the message has left before the failure, hence one more than
        // before.
        Assert.Equal(failure == "listener" ? sent : sent + 1, Saves.Length);   // a throwing part stops the save unsent
    }

    [Fact]
    public void A_save_started_while_one_runs_is_refused_and_the_first_goes_on()
    {
        StorePlayer(50);
        W.Enter(0, Home);
        var inner = new List<bool>();
        // Runs inside the outer save, since StartSave is raised during it, and keeps the result of
        // the inner call.
        Action nested = () => inner.Add(Driver.SaveData());
        EventHandler.RegisterEvent(EventName.StartSave, nested);
        int sent = Saves.Length;
        Assert.True(VdManagerMono.Save());
        // Exactly one false: the listener ran once, and its own save was turned away without
        // raising StartSave again.
        Assert.Equal(new[] { false }, inner);
        Assert.Equal(sent + 1, Saves.Length);
        Assert.Contains("Save failed: a save is already running", W.Errors);
        // The refusal goes to the error log only; the player sees no failure tip, because the
        // outer save succeeds.
        Assert.DoesNotContain(VdManagerMono.SaveFailedTip, W.Tips);
    }

    [Fact]
    public void Records_added_outside_a_save_are_refused_with_their_kind()
    {
        StorePlayer(50);
        W.Enter(0, Home);
        // This overload adds one record to a running save. None is running here, so it logs the
        // kind and does nothing more.
        Driver.SaveData(SaveType.Home, ByteString.Empty);
        Assert.Contains("Can not Add To Save:Home", W.Errors);
    }
}
