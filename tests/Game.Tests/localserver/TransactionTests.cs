/*
 * Checks that a local server request either changes both the database and the rows held in memory
 * or changes neither, and how its replies reach listeners. FailEachWrite carries the first part:
 * it learns the number of writes through WritesOf, then breaks the request at write 1, 2, 3 and so
 * on, comparing Dump and Memory before and after. The remaining tests cap the database size, send
 * from inside a listener, throw from a listener and reflect over the server's lists. The
 * Db.BeforeWrite hook goes in after the arranging steps, because those write too.
 */
using System.Globalization;
using System.Text;
using Engine;
using Game.DataBase;
using Game.Table;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using EType = Pb.Error.Types.EType;
using SaveType = Pb.RecordItem.Types.SaveType;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

/// <summary>
/// The tests send through the process-wide ProtoEvent bus, so they share a collection, whose tests
/// xUnit runs one after another.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TransactionTests : ServerTest
{
    sealed class InjectedFailure : Exception
    {
        /// <summary>
        /// FailEachWrite looks for this message at the end of a log line, so the two texts must
        /// change together.
        /// </summary>
        public InjectedFailure() : base("injected failure") { }
    }

    /// <summary>The server's rows as it holds them in memory, as text.</summary>
    string Memory()
    {
        var sb = new StringBuilder();
        void Row(object? r)
        {
            // A missing row still leaves a line, so a row that appears or vanishes changes the
            // text.
            if (r == null) { sb.Append("null\n"); return; }
            // Reflection promises no property order, so sorting by ordinal name makes two
            // snapshots comparable as plain strings.
            foreach (var p in r.GetType().GetProperties().Where(p => p.CanWrite).OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                var v = p.GetValue(r);
                // Convert.ToString would give a byte array's type name whatever its content; hex
                // makes a changed save blob visible.
                sb.Append(p.Name).Append('=').Append(v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, CultureInfo.InvariantCulture)).Append(' ');
            }
            sb.Append('\n');
        }
        Row(Server.CurrentRole); Row(Server.CurrentRecord); Row(Server.CurrentSignin); Row(Server.CurrentShop);
        // Row prints a collection as a type name at best, so the sign-in days are written out
        // here.
        sb.Append(string.Join(",", Server.CurrentSignin?.Days ?? Array.Empty<int>())).Append('\n');
        foreach (var list in new IEnumerable<object>[] { Server.Achievements, Server.Adverts, Server.ChapterCounts, Server.Missions, Server.Props, Server.Talents, Server.Purchases })
        {
            // The separator keeps a row that moved from the end of one list to the start of the
            // next from producing the same text.
            sb.Append("--\n");
            foreach (var r in list) Row(r);
        }
        return sb.ToString();
    }

    /// <summary>Counts the writes of a request run once on a role of its own.</summary>
    int WritesOf(Action arrange, Func<ReplyRecorder> act)
    {
        // A fresh device id gives the counting run its own role, so the request does not use up
        // what the failing runs need.
        DeviceId = "count-" + Guid.NewGuid().ToString("N")[..16];
        CreateRole();
        arrange();
        int writes = 0;
        Db.BeforeWrite = (_, _) => writes++;
        act();
        Db.BeforeWrite = null;
        return writes;
    }

    void FailEachWrite(Action arrange, Func<ReplyRecorder> act)
    {
        // With 3 writes, the loop fails the request before write 1, 2 and 3 in turn, and a fourth
        // run without the hook must succeed. This relies on the same arrangement producing the
        // same number of writes on both roles.
        int writes = WritesOf(arrange, act);
        // Three writes guarantee a failure at the first write, at a middle one and at the last.
        Assert.True(writes >= 3, "the request makes " + writes.ToString(CultureInfo.InvariantCulture) + " writes");
        DeviceId = "fail-" + Guid.NewGuid().ToString("N")[..16];
        CreateRole();
        arrange();
        for (int k = 1; k <= writes; k++)
        {
            string db = Dump(), memory = Memory();
            int n = 0;
            // The counter restarts each round, so at k = 3 two writes have already gone through
            // when the exception comes, and both must be rolled back.
            Db.BeforeWrite = (_, _) => { if (++n == k) throw new InjectedFailure(); };
            using var log = new LogCapture();
            var r = act();
            Db.BeforeWrite = null;
            // The error must be the sole reply: a reply about work that was rolled back would
            // leave the client with wrong state.
            Assert.Equal(new[] { T.Error }, r.Types);
            Assert.Equal(EType.UnExpectedError, r.Single<Error>().Code);
            Assert.Contains(log.Errors, e => e.EndsWith("nothing changed:injected failure", StringComparison.Ordinal));
            Assert.Equal(db, Dump());
            Assert.Equal(memory, Memory());
        }
        // Success here shows that the failed rounds neither spent the arranged state nor left the
        // server stuck.
        var done = act();
        Assert.DoesNotContain(T.Error, done.Types);
    }

    [Fact]
    public void A_talent_unlock_failing_at_any_write_changes_nothing()
    {
        FailEachWrite(() => { SetBalance(10, 5); GiveProp(501, 1); }, () => Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 1 }));
    }

    [Fact]
    public void An_achievement_payout_failing_at_any_write_changes_nothing()
    {
        // The achievement id is looked up at send time, because the row belongs to whichever of
        // the two roles is current.
        FailEachWrite(() => Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 5 }),
            () => Send(T.FinishAchv, new FinishAchv { Id = Server.Achievements.Single(a => a.cid == 11).id }));
    }

    [Fact]
    public void A_daily_recreation_is_all_or_nothing()
    {
        // Progress and a shown advert are made first, then the clock moves 86400 seconds, one day,
        // so that the login has daily rows to recreate.
        FailEachWrite(() =>
        {
            Send(T.MissionEvent, new MissionEvent { ActionType = 1, ActionCount = 3 });
            Send(T.ADShow, new ADShow { Id = 1 });
            Clock.Advance(86400);
        }, Login);
        // These look at the state after the closing, successful login: the 3 steps of progress
        // from the day before are gone.
        Assert.All(Server.Missions, m => Assert.Equal(0, m.process));
        Assert.Equal(3, Server.Adverts.GetAD(1)!.count);
    }

    [Fact]
    public void A_full_disk_during_a_save_keeps_the_previous_save()
    {
        CreateRole();
        var first = new RecordSave();
        first.Items.Add(new RecordItem { Tp = SaveType.Player, Record = ByteString.CopyFrom(new byte[] { 1, 2, 3 }) });
        Send(T.RecordSave, first);
        string before = Dump(), memory = Memory();

        var big = new RecordSave();
        foreach (SaveType tp in Enum.GetValues<SaveType>())
            big.Items.Add(new RecordItem { Tp = tp, Record = ByteString.CopyFrom(new byte[65536]) });
        // The file may grow by just two pages. With 4096-byte pages, for example, one 65536-byte
        // item needs 16, so the save runs out of room partway.
        long pages = Convert.ToInt64(Db.Scalar("PRAGMA page_count"), CultureInfo.InvariantCulture);
        Db.Execute("PRAGMA max_page_count = " + (pages + 2).ToString(CultureInfo.InvariantCulture));
        try
        {
            var r = Send(T.RecordSave, big);
            Assert.Equal(new[] { EType.Dberror }, r.Errors);
            // No GameRecord may accompany the error, since nothing was saved.
            Assert.Single(r.Replies);
            Assert.Equal(before, Dump());
            Assert.Equal(memory, Memory());
        }
        finally
        {
            // The limit stays on the connection, so it is lifted even when an assertion throws.
            Db.Execute("PRAGMA max_page_count = 1073741823");
        }
        // The identical message now goes through, which shows that the page limit alone caused the
        // failure.
        Assert.Equal(65536, Send(T.RecordSave, big).Single<GameRecord>().Used.Length);
    }

    [Fact]
    public void A_request_sent_by_a_listener_is_answered_in_full_and_nothing_stale_follows()
    {
        CreateRole();
        SetBalance(60, 5);
        GiveProp(501, 1);
        var bus = ProtoEvent.GetInstance();
        var order = new List<T>();
        // Keeps the purchase to a single one, should another Talent reply arrive while the
        // listener is registered.
        bool sent = false;
        void OnTalent(T type, IMessage msg, int id)
        {
            if (sent) return;
            sent = true;
            ProtoEvent.SendMessage(T.ShopBuy, new ShopBuy { Id = 1 });
            order.Add((T)(-1)); // the nested replies are all in before this listener returns
        }
        bus.AddAction(T.Talent, OnTalent);
        // The recorder notes a reply before OnTalent acts on it, which is why T.Talent opens the
        // expected order.
        Replies.OnReply = (t, _, _) => order.Add(t);
        Send(T.TalentUnlock, new TalentUnlock { Cid = 7, Level = 1 });
        bus.RemoveAction(T.Talent, OnTalent);

        Assert.Equal(new[]
        {
            T.Talent,
            T.MissionItem, T.Prop, T.Rewards, T.Role, T.ShopRecord, (T)(-1), // the shop purchase
            T.MissionItem, T.AchvItem, T.Prop, T.Role, T.MissionItem,        // the rest of the talent unlock
        }, order);
        // the last word on every row is its stored state
        Assert.Equal(0, Replies.Last<Pb.Role>().Diamond);
        // Both requests touch these rows. The outer replies arrive after the nested ones, so they
        // must carry the state after both, not values captured before the purchase.
        Assert.Equal(60, Replies.All<MissionItem>().Last(m => m.Cid == 2).Process);
        Assert.Equal(1, Replies.Last<Pb.Prop>().Count);
        // Compares the same three figures, 0, 60 and 1, with what the server holds.
        Assert.Equal((0, 60, 1), (Db.Find<Game.Table.Role>(Me.id)!.diamond, Server.Missions.Single(m => m.cid == 2).process, PropCount(501)));
    }

    [Fact]
    public void A_failing_listener_does_not_undo_a_committed_request()
    {
        CreateRole();
        var bus = ProtoEvent.GetInstance();
        void Boom(T type, IMessage msg, int id) => throw new InvalidOperationException("listener broke");
        bus.AddAction(T.GameRecord, Boom);
        using var log = new LogCapture();
        var save = new RecordSave();
        save.Items.Add(new RecordItem { Tp = SaveType.Home, Record = ByteString.CopyFrom(new byte[] { 9 }) });
        Send(T.RecordSave, save);
        bus.RemoveAction(T.GameRecord, Boom);
        Assert.Contains("DispatchAction Error:listener broke", log.Errors);
        // Reads the row back from the database, so the save is shown to be committed and not
        // merely held in memory.
        Assert.Equal(new byte[] { 9 }, Db.Find<Game.Table.Record>(Server.CurrentRecord!.id)!.home);
    }

    [Fact]
    public void Every_record_list_of_the_server_is_checkpointed_filled_and_sent_with_the_others()
    {
        // Finds the lists by field type, so a list field added to the server but left out of
        // Server.Lists fails the comparison below, as does a different order. The count of 7 must
        // then be raised too.
        var fields = typeof(Vardon.Local.LocalServer).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Where(f => typeof(IRoleList).IsAssignableFrom(f.FieldType))
            .Select(f => f.GetValue(Server))
            .ToArray();
        Assert.Equal(7, fields.Length);
        Assert.Equal(fields, Server.Lists);
    }
}
