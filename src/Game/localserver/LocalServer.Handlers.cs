/*
 * Carries out the gameplay requests of a logged-in player: finishing chapters, missions and
 * achievements, unlocking talents, signing in, buying and saving records. Run picks a handler
 * through the Requests table and calls it inside an open transaction. A handler changes the
 * in-memory rows, writes them through the same connection and queues replies in m_Outbox, which go
 * out after the commit. Throwing rolls back the database, restores the rows and discards the
 * queued replies; DispatchError followed by a return still commits whatever was done before it.
 */
using Game.DataBase;
using Game.Table;
using Pb;
using StaticData;
using EType = Pb.Error.Types.EType;
using MType = Pb.MissionEvent.Types.MType;
using Role = Game.Table.Role;

namespace Vardon.Local;

public sealed partial class LocalServer
{
    /// <summary>
    /// Non-null inside these handlers, because SendMessage drops every request but CreateRole while
    /// no role is logged in.
    /// </summary>
    Role Me => m_Role!;

    /// <summary>
    /// Only builds the exception, so the caller must throw it; Run then undoes the request and
    /// replies with this code.
    /// </summary>
    static RequestRefusedException Refuse(EType code, string why) => new(code, why);

    // ---- rewards and spending ----

    /// <summary>
    /// The reward list of a configuration text ("kind_id_count" entries joined by "|"). A text with a number
    /// that does not parse is refused as a whole, so that a broken reward is never paid in part.
    /// </summary>
    static List<RewardInfo> ParseRewards(string? text)
    {
        var list = new List<RewardInfo>();
        // No text means no rewards, not an error; AddRewards then still sends a Rewards message,
        // with no items in it.
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            var r = ConfigParse.ParseRewardInfo(piece, out bool complete);
            if (!complete) throw Refuse(EType.ConfigError, "reward text does not parse: " + text);
            list.Add(r);
        }
        return list;
    }

    /// <summary>Grants a reward list: currencies on the role, props with one reply each, then the whole list as <c>Rewards</c>.</summary>
    public void AddRewards(PlayerConnection db, string? rewards)
    {
        var list = ParseRewards(rewards);
        Me.AddRewards(db, list);
        m_PropList.AddRewards(db, Me.id, list);
        var msg = new Rewards();
        foreach (var r in list) msg.Items.Add(new Reward { Tp = (int)r.type, Id = r.id, Count = r.count });
        DispatchMessage(PBDefine.Rewards, msg, 0);
    }

    /// <summary>Spends diamonds and counts them as a mission event; nothing for 0 or less.</summary>
    public void UseDiamond(PlayerConnection db, int amount)
    {
        // Without this guard a negative amount would be negated into a gain, and a free purchase
        // would raise an event with count 0.
        if (amount <= 0) return;
        Me.diamond = Balance.Add(Me.diamond, -(long)amount, EType.LessDiamond, "diamonds");
        db.Update(Me);
        RaiseMissionEvent(db, MType.UseDiamond, 0, amount);
    }

    /// <summary>Spends tech points and counts them as a mission event; nothing for 0 or less.</summary>
    public void UseTechPoint(PlayerConnection db, int amount)
    {
        if (amount <= 0) return;
        Me.techPoint = Balance.Add(Me.techPoint, -(long)amount, EType.LessTech, "tech points");
        db.Update(Me);
        RaiseMissionEvent(db, MType.UseTech, 0, amount);
    }

    /// <summary>Spends props, one reply per entry.</summary>
    public void UseItem(PlayerConnection db, List<ItemInfo> items)
    {
        foreach (var item in items)
        {
            // A refusal at the third entry comes after the first two were deducted and their
            // replies queued; the throw is what makes Run take all of that back.
            var prop = m_PropList.GetProp(item.id) ?? throw Refuse(EType.LessProp, "prop not owned");
            prop.count = Balance.Add(prop.count, -(long)item.count, EType.LessProp, "prop count");
            db.Update(prop);
            m_PropList.DispatchMessage(prop);
        }
    }

    /// <summary>
    /// Place is 0 and override false for events the server raises itself; spending 50 diamonds
    /// arrives as type UseDiamond, id 0, count 50.
    /// </summary>
    void RaiseMissionEvent(PlayerConnection db, MType type, int id, int count) =>
        ProcessMissionEvent(db, id, 0, count, (int)type, false);

    void ProcessMissionEvent(PlayerConnection db, int id, int place, int count, int type, bool overRide)
    {
        // Missions and achievements keep separate progress, so both lists must see each event.
        m_MissionList.ProcessEvent(db, id, place, count, type, overRide);
        m_AchvList.ProcessEvent(db, id, place, count, type, overRide);
    }

    /// <summary>
    /// Queued after the rewards or costs are applied, so that the reply is made from the updated
    /// role.
    /// </summary>
    void RoleReply() => Me.DispatchMessage(m_Outbox, 0);

    // ---- the gameplay requests ----

    void OnMessage(PlayerConnection db, FinishChapter msg)
    {
        // Raised before the chapter is looked up, so a run with stars counts for missions even
        // when Finish returns null and nothing is paid.
        if (msg.Star > 0) RaiseMissionEvent(db, MType.FinishChapter, msg.Cid, 1);
        var level = m_ChapterList.Finish(db, Me.id, msg.Cid, Me.level, msg.Star);
        if (level == null) return;
        Me.AddExp(db, level.exp);
        AddRewards(db, level.rewards);
        RoleReply();
    }

    void OnMessage(PlayerConnection db, TalentUnlock msg)
    {
        var cfg = TTalentList.GetConfig(msg.Cid, msg.Level) ?? throw Refuse(EType.NoneConfig, "no such talent level");
        // The refusals from here to HasItems return instead of throwing, so the transaction
        // commits; they must stay ahead of UnlockItem, the first change made.
        if (Me.diamond < cfg.diamond)
        {
            DispatchError(EType.LessDiamond);
            return;
        }
        if (Me.techPoint < cfg.tech)
        {
            DispatchError(EType.LessTech);
            return;
        }
        var cost = ConfigParse.ParseCostInfo(cfg.props);
        // A negative count would turn the deduction in UseItem into a gift of props.
        if (cost == null || cost.Exists(c => c.count < 0)) throw Refuse(EType.ConfigError, "talent cost does not parse: " + cfg.props);
        if (!m_PropList.HasItems(cost))
        {
            DispatchError(EType.LessProp);
            return;
        }
        // The talent is unlocked before its cost is taken; should a later spend throw, Run undoes
        // the unlock too.
        var talent = m_TalentList.UnlockItem(db, cfg, Me.id);
        if (talent == null)
        {
            DispatchError(EType.None);
            return;
        }
        m_TalentList.DispatchMessage(talent);
        UseDiamond(db, cfg.diamond);
        UseTechPoint(db, cfg.tech);
        UseItem(db, cost);
        RoleReply();
        RaiseMissionEvent(db, MType.UpgradeTalent, msg.Cid, 1);
    }

    void OnMessage(PlayerConnection db, FinishMission msg)
    {
        var cfg = m_MissionList.Finish(db, msg.Id, out var refusal) ?? throw Refuse(refusal, "mission cannot be paid out");
        AddRewards(db, cfg.rewards);
        RoleReply();
        // Raised after the payout, so this finish can itself advance missions and achievements
        // that count finished missions.
        RaiseMissionEvent(db, MType.FinishMission, 0, 1);
    }

    void OnMessage(PlayerConnection db, MissionEvent msg) =>
        ProcessMissionEvent(db, msg.ActionId, msg.ActionPlace, msg.ActionCount, msg.ActionType, msg.ActionOverride);

    void OnMessage(PlayerConnection db, FinishAchv msg)
    {
        var cfg = m_AchvList.Finish(db, msg.Id, out var refusal) ?? throw Refuse(refusal, "achievement cannot be paid out");
        AddRewards(db, cfg.rewards);
        // The order matters: the new rows are inserted first, then Load reads the list again
        // inside the same transaction, and only then is it sent.
        m_AchvList.InsertAchvs(db, Me.id, cfg.id);
        m_AchvList.Load(db, Me.id);
        m_AchvList.DispatchMessage(0);
        RoleReply();
    }

    void OnMessage(PlayerConnection db, ADShow msg)
    {
        var cfg = m_ADList.Finish(db, msg.Id, Me.id);
        // Ends without any reply, not even an error.
        if (cfg == null) return;
        AddRewards(db, cfg.rewards);
        RoleReply();
    }

    void OnMessage(PlayerConnection db, SigninGet msg)
    {
        var signin = m_Signin!;
        if (!signin.SignDay(db, msg.Day)) throw Refuse(EType.OperationNotPermit, "day cannot be signed");
        var day = ServerConfig.Get<cfg_signin>(msg.Day);
        // A signed day with no configuration row stays signed and simply pays nothing.
        if (day != null) AddRewards(db, day.items);
        signin.DispatchMessage(m_Outbox, 0);
        RoleReply();
    }

    void OnMessage(PlayerConnection db, ShopBuy msg)
    {
        var cfg = Shop.GetConfig(msg.Id) ?? throw Refuse(EType.NoneConfig, "no such offer");
        // Checked before anything changes; an offer priced 0 passes through UseDiamond without a
        // deduction or an event.
        if (!Me.CanUse(cfg.price_diamond, 0)) throw Refuse(EType.LessDiamond, "too few diamonds");
        UseDiamond(db, cfg.price_diamond);
        AddRewards(db, cfg.items);
        RoleReply();
        var shop = m_Shop!;
        shop.BuyOnce(db);
        shop.DispatchMessage(m_Outbox, 0);
    }

    void OnMessage(PlayerConnection db, RecordSave msg)
    {
        var record = m_Record!;
        foreach (var item in msg.Items)
            record.Store(item.Tp, item.Record.ToByteArray());
        // One write after the loop covers every stored item.
        db.Update(record);
        record.DispatchMessage(m_Outbox, 0);
    }

    void OnMessage(PlayerConnection db, PayBuy msg)
    {
        var cfg = ServerConfig.Get<cfg_pay>(msg.Id) ?? throw Refuse(EType.NoneConfig, "no such product");
        // Makes sure the purchase row exists before Buy, whose result is used without a null
        // check.
        if (m_BuyList.GetOrCreate(db, Me.id, msg.Id) == null) throw Refuse(EType.Dberror, "purchase row cannot be stored");
        var row = m_BuyList.Buy(db, msg.Id)!;
        // Read after Buy has run: a row with times at 1 pays firstRewards, one at 2 pays the
        // ordinary rewards.
        AddRewards(db, row.times <= 1 ? cfg.firstRewards : cfg.rewards);
        RoleReply();
    }
}
