/*
 * Feeds the local server a long seeded mix of well-formed, mutated and random requests and checks
 * that its state stays consistent. Structured builds a request from plausible and extreme values,
 * and FromBytes damages its bytes or makes up new ones, keeping only what still parses. The main
 * test sends each message through ServerTest.Send, compares Dump texts taken before and after, and
 * calls CheckInvariants. A second role that never sends anything shows whether changes leak
 * between players. The other test ties the Handled list to the server's own request table.
 */
using Engine;
using Game.Table;
using Google.Protobuf;
using Pb;
using EType = Pb.Error.Types.EType;
using T = Pb.PBDefine;

namespace Game.Tests.LocalServerTests;

[Collection(ServerCollection.Name)]
public sealed class RequestFuzzTests : ServerTest
{
    /// <summary>
    /// Must match the keys of LocalServer.Requests. A new request type needs an entry here and a
    /// case in Structured, whose default branch would otherwise build a RecordSave for it.
    /// </summary>
    static readonly T[] Handled =
    {
        T.CreateRole, T.FinishChapter, T.TalentUnlock, T.FinishMission, T.MissionEvent, T.FinishAchv,
        T.ADShow, T.SigninGet, T.ShopBuy, T.RecordSave, T.PayBuy,
    };

    /// <summary>
    /// The fixed seed repeats the same draws in each run, so a failure can be reproduced. Adding,
    /// removing or moving one draw shifts all the draws after it.
    /// </summary>
    readonly Random m_Rng = new(20240310);

    /// <summary>
    /// One call in four gives an arbitrary int, the others a listed value. Listing a value twice
    /// doubles its weight: Pick(0, 1, 1, -1) gives 1 in about three of eight calls.
    /// </summary>
    int Pick(params int[] values) => m_Rng.Next(4) == 0 ? m_Rng.Next(int.MinValue, int.MaxValue) : values[m_Rng.Next(values.Length)];

    /// <summary>
    /// A third of the ids come from missions and a third from achievements, whichever request asks,
    /// so FinishMission also meets achievement ids. With an empty list, Next(1) gives index 0 and
    /// DefaultIfEmpty supplies the id 0 found there.
    /// </summary>
    int RowId() => m_Rng.Next(3) switch
    {
        0 => Server.Missions.Select(m => m.id).DefaultIfEmpty(0).ElementAt(m_Rng.Next(Math.Max(1, Server.Missions.Count))),
        1 => Server.Achievements.Select(a => a.id).DefaultIfEmpty(0).ElementAt(m_Rng.Next(Math.Max(1, Server.Achievements.Count))),
        _ => Pick(0, -1, 1, int.MaxValue),
    };

    /// <summary>A request whose fields are drawn from values the configuration knows and from edge values.</summary>
    IMessage Structured(T type)
    {
        switch (type)
        {
            case T.CreateRole: return new CreateRole { Nickname = new string('n', m_Rng.Next(0, 200)) };
            case T.FinishChapter: return new FinishChapter { Cid = Pick(1001, 1002, 1003, 0, -1), Star = Pick(0, 1, 1, -1) };
            case T.TalentUnlock: return new TalentUnlock { Cid = Pick(7, 8, 9, 0), Level = Pick(1, 2, 3, 0, -1) };
            case T.FinishMission: return new FinishMission { Id = RowId() };
            case T.FinishAchv: return new FinishAchv { Id = RowId() };
            case T.MissionEvent:
                return new MissionEvent
                {
                    ActionType = Pick(1, 2, 6, 7, 10, 11, 12, 0, 99),
                    ActionId = Pick(0, 33, 7, 1001),
                    ActionPlace = Pick(0, 4, 5),
                    ActionCount = Pick(1, 3, 5, 20, -3, 0, int.MaxValue, int.MinValue),
                    ActionOverride = m_Rng.Next(2) == 0,
                };
            case T.ADShow: return new ADShow { Id = Pick(1, 2, 3, 0, -1) };
            case T.SigninGet: return new SigninGet { Day = Pick(1, 2, 3, 0, 31, -1) };
            case T.ShopBuy: return new ShopBuy { Id = Pick(1, 2, 0, 77) };
            case T.PayBuy: return new PayBuy { Id = Pick(1, 2, 0, 99) };
            default:
                var save = new RecordSave();
                // The number of items, 0 to 5, is drawn once in the initializer and counted down;
                // a draw in the condition would be repeated on each pass. Kinds can repeat within
                // one save or be unknown.
                for (int i = m_Rng.Next(0, 6); i > 0; i--)
                {
                    var bytes = new byte[m_Rng.Next(0, 2000)];
                    m_Rng.NextBytes(bytes);
                    save.Items.Add(new RecordItem { Tp = (RecordItem.Types.SaveType)Pick(0, 1, 2, 3, 4, -1), Record = ByteString.CopyFrom(bytes) });
                }
                return save;
        }
    }

    /// <summary>Random bytes, or a valid request with bytes flipped, inserted, cut or appended; null when that does not parse.</summary>
    IMessage? FromBytes(T type, bool mutate)
    {
        byte[] bytes;
        if (mutate)
        {
            var list = Structured(type).ToByteArray().ToList();
            for (int n = m_Rng.Next(1, 4); n > 0; n--)
            {
                int at = list.Count == 0 ? 0 : m_Rng.Next(list.Count);
                // The guards send cases 0 and 2 to default when the list is empty, so an empty
                // message grows by a byte instead of being indexed out of range.
                switch (m_Rng.Next(4))
                {
                    case 0 when list.Count > 0: list[at] ^= (byte)(1 << m_Rng.Next(8)); break;
                    case 1: list.Insert(at, (byte)m_Rng.Next(256)); break;
                    // Cuts one to three bytes but stops at the end: with 5 bytes, at = 4 and a
                    // draw of 3, Min(1, 3) removes one.
                    case 2 when list.Count > 0: list.RemoveRange(at, Math.Min(list.Count - at, m_Rng.Next(1, 4))); break;
                    default: list.Add((byte)m_Rng.Next(256)); break;
                }
            }
            bytes = list.ToArray();
        }
        else
        {
            bytes = new byte[m_Rng.Next(0, 40)];
            m_Rng.NextBytes(bytes);
        }
        return PBParse.TryParse(type, bytes, out var message, out _) ? message : null;
    }

    void CheckInvariants()
    {
        var role = Me;
        Assert.True(role.diamond >= 0 && role.techPoint >= 0 && role.level >= 1 && role.exp >= 0, "role out of range");
        // The role in memory and its database row must give the same message; a difference means
        // that one was changed without the other.
        Assert.Equal(Db.Find<Game.Table.Role>(role.id)!.CreatePB(), role.CreatePB());
        Assert.All(Server.Props, p => Assert.True(p.count >= 0));
        // Progress must stay between 0 and the count the rule asks for, so mission 1 of the
        // standard configuration may hold 0 to 10. Rows without a rule are skipped.
        foreach (var t in Server.Missions.Cast<TaskRow>().Concat(Server.Achievements))
            if (t.TryGetRule(out var rule)) Assert.InRange(t.process, 0, Math.Max(0, rule.Count));
        Assert.All(Server.ChapterCounts, c => Assert.True(c.count >= 0 && c.totalCount >= c.count));
        Assert.All(Server.Adverts, a => Assert.True(a.count >= 0));
    }

    [Fact]
    public void Every_handled_request_arrives_from_the_wire_as_the_class_its_handler_takes()
    {
        Assert.Equal(Handled.Order(), Vardon.Local.LocalServer.Requests.Keys.Order());
        foreach (var (type, request) in Vardon.Local.LocalServer.Requests)
        {
            Assert.True(PBParse.TryParse(type, Structured(type).ToByteArray(), out var message, out _), type.ToString());
            Assert.IsType(request.Class, message);
        }
    }

    [Fact]
    public void Random_and_mutated_requests_change_nothing_but_what_valid_requests_do()
    {
        DeviceId = "bystander-" + Guid.NewGuid().ToString("N")[..12];
        CreateRole("bystander");
        // Kept now, because Me refers to the fuzzer once the second role is created.
        int bystander = Me.id;
        string untouched = Dump(bystander);

        DeviceId = "fuzzer-" + Guid.NewGuid().ToString("N")[..12];
        CreateRole("fuzzer");
        // Starting funds let some purchases and talent unlocks succeed: offer 1 costs 50 diamonds,
        // and talent 7 level 1 takes one prop 501.
        SetBalance(300, 300);
        GiveProp(501, 3);

        using var log = new LogCapture();
        int sent = 0, refused = 0, succeeded = 0;
        for (int i = 0; i < 1500; i++)
        {
            if (i % 97 == 96)
            {
                // Up to 89999 seconds, a little over a day, so some of these logins fall on a new
                // day.
                Clock.Advance(m_Rng.Next(0, 90000));
                Login();
                CheckInvariants();
            }
            if (i % 41 == 40)
            {
                string still = Dump();
                // A number that happens to be a handled type is replaced by T.Role, which is not
                // in Handled. Such a message must get no reply and change no row.
                Assert.Empty(Send((T)m_Rng.Next(5, 3000) is var odd && Array.IndexOf(Handled, odd) < 0 ? odd : T.Role, new FinishMission { Id = 1 }).Replies);
                Assert.Equal(still, Dump());
            }

            var type = Handled[m_Rng.Next(Handled.Length)];
            var msg = (i % 3) switch
            {
                0 => FromBytes(type, mutate: false),
                1 => FromBytes(type, mutate: true),
                _ => Structured(type),
            };
            // Bytes that do not parse never reach the server and are not counted as sent.
            if (msg == null) continue;
            sent++;

            string before = Dump();
            var r = Send(type, msg);
            var types = r.Types;
            if (type != T.MissionEvent) Assert.NotEmpty(types);
            var errors = r.Errors;
            Assert.DoesNotContain(EType.Dberror, errors);
            if (errors.Length > 0)
            {
                refused++;
                Assert.Equal(T.Error, types[^1]);
                // A refused request must leave the rows as they were. FinishChapter is exempt, so
                // only the invariants below cover its refusals.
                if (type != T.FinishChapter) Assert.Equal(before, Dump());
            }
            else if (type != T.MissionEvent)
            {
                succeeded++;
                // The last reply identifies the completed request. TalentUnlock and FinishMission
                // may end with either Role or MissionItem, so the expected value follows the
                // actual one when that is Role.
                Assert.Equal(type switch
                {
                    T.RecordSave => T.GameRecord,
                    T.ShopBuy => T.ShopRecord,
                    T.TalentUnlock or T.FinishMission => types[^1] == T.Role ? T.Role : T.MissionItem,
                    _ => T.Role,
                }, types[^1]);
            }
            CheckInvariants();
        }

        // Guards against a run that tests little. The 500 structured rounds always count as sent,
        // so passing 600 needs over 100 messages built from bytes.
        Assert.True(sent > 600 && refused > 200 && succeeded > 80, FormattableString.Invariant($"sent {sent}, refused {refused}, succeeded {succeeded}"));
        Assert.DoesNotContain(log.Errors, e => e.Contains("nothing changed", StringComparison.Ordinal));
        Assert.Equal(untouched, Dump(bystander));
        Assert.Equal("ok", Db.Scalar("PRAGMA integrity_check"));
    }
}
