using System.Collections.Frozen;
using System.Globalization;
using Engine;
using Game.DataBase;
using Game.Table;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Mirvel.Net;
using Pb;
using Chapter = Game.Table.Chapter;
using Prop = Game.Table.Prop;
using Role = Game.Table.Role;
using Talent = Game.Table.Talent;

namespace Vardon.Local;

/// <summary>What the server takes from its surroundings: the clock, the device and the stored sex setting.</summary>
public sealed class ServerEnvironment
{
    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public Func<long> Clock { get; init; } = ServerTime.GetTimeStamp;

    /// <summary>The key of the player's role: one role per device.</summary>
    public Func<string> DeviceId { get; init; } = () => Application.DeviceUniqueIdentifier;

    /// <summary>The stored setting "Sex" (0 when absent).</summary>
    public Func<int> Sex { get; init; } = () => Prefs.GetInt("Sex", 0);
}

/// <summary>
/// The game's server inside the game process. Each request (and each login) runs in one database
/// transaction: its replies are held back and dispatched through the bus after the commit, before the
/// send returns; a failure part-way undoes every change, in the database and in memory, and is answered
/// with an error reply.
/// </summary>
public sealed partial class LocalServer : IRequestHandler
{
    static LocalServer? _Instance;

    /// <summary>Read when the server is created.</summary>
    public static ServerEnvironment Environment { get; set; } = new();

    public const string DatabaseName = "001";
    public const int MaleModel = 100101;
    public const int FemaleModel = 100201;

    readonly ServerEnvironment m_Env;
    readonly ReplyOutbox m_Outbox = new();
    readonly ServerContext m_Context;

    Role? m_Role;
    Record? m_Record;
    Signin? m_Signin;
    Shop? m_Shop;
    readonly TAchvList m_AchvList;
    readonly TADList m_ADList;
    readonly TChapterList m_ChapterList;
    readonly TMissionList m_MissionList;
    readonly TPropList m_PropList;
    readonly TTalentList m_TalentList;
    readonly TBuyList m_BuyList;
    /// <summary>Every record list above, in the order login fills and sends them.</summary>
    readonly IRoleList[] m_Lists;

    readonly List<(PlayerRow Row, PlayerRow Copy)> m_Undo = new();
    (Role?, Record?, Signin?, Shop?) m_UndoRefs;

    LocalServer(ServerEnvironment env)
    {
        m_Env = env;
        m_Context = new ServerContext(m_Outbox, env.Clock);
        m_AchvList = new TAchvList(m_Context);
        m_ADList = new TADList(m_Context);
        m_ChapterList = new TChapterList(m_Context);
        m_MissionList = new TMissionList(m_Context);
        m_PropList = new TPropList(m_Context);
        m_TalentList = new TTalentList(m_Context);
        m_BuyList = new TBuyList(m_Context);
        m_Lists = new IRoleList[] { m_AchvList, m_ADList, m_ChapterList, m_MissionList, m_PropList, m_TalentList, m_BuyList };

        PlayerConnection? db = null;
        try
        {
            GameDBKit.SetInfo(DatabaseName, "");
            db = GameDBKit.GetInstance().GetConnection();
            if (db == null)
            {
                Debug.LogError("player tables not created: the player database is not open");
                return;
            }
            db.BeginTransaction();
            db.CreateTable<Achv>();
            db.CreateTable<AD>();
            db.CreateTable<Chapter>();
            db.CreateTable<Mission>();
            db.CreateTable<Prop>();
            db.CreateTable<Record>();
            db.CreateTable<Role>();
            db.CreateTable<Signin>();
            db.CreateTable<Talent>();
            db.CreateTable<Shop>();
            db.CreateTable<Buy>();
            db.Commit();
        }
        catch (Exception e) when (e is SqliteException or PlayerDbException or IOException)
        {
            db?.Rollback();
            Debug.LogError(e.Message);
        }
    }

    public static LocalServer GetInstance() => _Instance ??= new LocalServer(Environment);

    [StartupHook(StartupStage.AfterSceneLoad)]
    public static void OnAfterSceneLoadRuntimeMethod() => ProtoEvent.Server = GetInstance();

    /// <summary>Drops the server (tests); the next <see cref="GetInstance"/> makes a new one.</summary>
    internal static void Destroy() => _Instance = null;

    internal static bool HasInstance => _Instance != null;

    /// <summary>The logged-in role (tests read it).</summary>
    internal Role? CurrentRole => m_Role;
    internal Record? CurrentRecord => m_Record;
    internal Signin? CurrentSignin => m_Signin;
    internal Shop? CurrentShop => m_Shop;
    internal TMissionList Missions => m_MissionList;
    internal TAchvList Achievements => m_AchvList;
    internal TPropList Props => m_PropList;
    internal TTalentList Talents => m_TalentList;
    internal TChapterList ChapterCounts => m_ChapterList;
    internal TADList Adverts => m_ADList;
    internal TBuyList Purchases => m_BuyList;
    internal IReadOnlyList<IRoleList> Lists => m_Lists;

    long Now() => m_Env.Clock();

    static PlayerConnection? Connection() => GameDBKit.GetInstance().GetConnection();

    // ---- requests ----

    /// <summary>A request the server handles: its message class and the handler that takes it.</summary>
    internal sealed record Request(PBDefine Type, Type Class, Action<LocalServer, PlayerConnection, IMessage?> Handle);

    static Request On<TMsg>(PBDefine type, Action<LocalServer, PlayerConnection, TMsg> handle) where TMsg : class, IMessage =>
        new(type, typeof(TMsg), (server, db, msg) => handle(server, db, (TMsg)msg!));

    /// <summary>Every request the server handles; types not here are ignored.</summary>
    internal static readonly FrozenDictionary<PBDefine, Request> Requests = new[]
    {
        On<CreateRole>(PBDefine.CreateRole, (s, db, m) => s.OnMessage(db, m)),
        On<FinishChapter>(PBDefine.FinishChapter, (s, db, m) => s.OnMessage(db, m)),
        On<TalentUnlock>(PBDefine.TalentUnlock, (s, db, m) => s.OnMessage(db, m)),
        On<FinishMission>(PBDefine.FinishMission, (s, db, m) => s.OnMessage(db, m)),
        On<MissionEvent>(PBDefine.MissionEvent, (s, db, m) => s.OnMessage(db, m)),
        On<FinishAchv>(PBDefine.FinishAchv, (s, db, m) => s.OnMessage(db, m)),
        On<ADShow>(PBDefine.ADShow, (s, db, m) => s.OnMessage(db, m)),
        On<SigninGet>(PBDefine.SigninGet, (s, db, m) => s.OnMessage(db, m)),
        On<ShopBuy>(PBDefine.ShopBuy, (s, db, m) => s.OnMessage(db, m)),
        On<RecordSave>(PBDefine.RecordSave, (s, db, m) => s.OnMessage(db, m)),
        On<PayBuy>(PBDefine.PayBuy, (s, db, m) => s.OnMessage(db, m)),
    }.ToFrozenDictionary(r => r.Type);

    /// <summary>
    /// Handles one request; every reply has been dispatched when it returns. Types the server does not handle
    /// are ignored; so is every request but role creation before a role has logged in. A message of another
    /// class than its type names is a programming error and throws. Always 0.
    /// </summary>
    public int SendMessage(PBDefine type, IMessage? msg)
    {
        if (!Requests.TryGetValue(type, out var request)) return 0;
        if (msg != null && msg.GetType() != request.Class)
            throw new ArgumentException("message type " + type.LogName() + " carries " + msg.GetType().Name + ", not " + request.Class.Name, nameof(msg));
        if (type != PBDefine.CreateRole)
        {
            if (m_Role == null) return 0;
            if (msg == null)
            {
                m_Outbox.PostError(Error.Types.EType.NoParam);
                return 0;
            }
        }
        Run(type, request, msg, "", ChannelID.Default);
        return 0;
    }

    /// <summary>Logs the device's role in and sends all of its data; <c>NoneRole</c> when it has none.</summary>
    public void Login(string uid, ChannelID chid) => Run(PBDefine.Unknow, null, null, uid ?? "", chid);

    public void DispatchMessage(PBDefine type, IMessage msg, int msgid) => m_Outbox.Post(type, msg, msgid);

    public void DispatchError(Error.Types.EType code) => m_Outbox.PostError(code);

    /// <summary>One request in one transaction; no request (type <see cref="PBDefine.Unknow"/>) stands for a login.</summary>
    void Run(PBDefine type, Request? request, IMessage? msg, string uid, ChannelID chid)
    {
        var db = Connection();
        if (db == null)
        {
            Debug.Log("LocalServer: the player database is not open");
            m_Outbox.PostError(Error.Types.EType.Dberror);
            return;
        }
        if (db.InTransaction) throw new InvalidOperationException("a request arrived while another one is being handled");

        m_Outbox.Begin();
        Checkpoint();
        try
        {
            db.BeginTransaction();
            if (request == null) DoLogin(db, uid, chid);
            else request.Handle(this, db, msg);
            db.Commit();
            m_Undo.Clear();
            DropCheckpoint();
        }
        catch (Exception e)
        {
            db.Rollback();
            RestoreCheckpoint();
            m_Outbox.Discard();
            var code = e switch
            {
                RequestRefusedException r => r.Code,
                ConfigUnavailableException => Error.Types.EType.ConfigError,
                SqliteException or PlayerDbException or IOException => Error.Types.EType.Dberror,
                _ => Error.Types.EType.UnExpectedError,
            };
            string what = type == PBDefine.Unknow ? "Login" : type.LogName();
            if (e is RequestRefusedException) Debug.Log("LocalServer refused " + what + ":" + e.Message);
            else Debug.LogError("LocalServer " + what + " failed, nothing changed:" + e.Message);
            m_Outbox.PostError(code);
        }
        m_Outbox.Flush();
    }

    // ---- undo of a failed request ----

    void Checkpoint()
    {
        m_Undo.Clear();
        m_UndoRefs = (m_Role, m_Record, m_Signin, m_Shop);
        Keep(m_Role);
        Keep(m_Record);
        Keep(m_Signin);
        Keep(m_Shop);
        foreach (var list in m_Lists) list.Checkpoint(m_Undo);
    }

    void Keep(PlayerRow? row)
    {
        if (row != null) m_Undo.Add((row, row.Snapshot()));
    }

    void RestoreCheckpoint()
    {
        foreach (var (row, copy) in m_Undo) row.Restore(copy);
        m_Undo.Clear();
        (m_Role, m_Record, m_Signin, m_Shop) = m_UndoRefs;
        foreach (var list in m_Lists) list.RestoreCheckpoint();
        m_UndoRefs = default;
    }

    void DropCheckpoint()
    {
        m_UndoRefs = default;
        foreach (var list in m_Lists) list.DropCheckpoint();
    }

    // ---- login and role creation ----

    void DoLogin(PlayerConnection db, string uid, ChannelID chid)
    {
        var role = Role.Initialize(db, uid, chid, m_Env.DeviceId());
        if (role == null)
        {
            m_Role = null;
            DispatchError(Error.Types.EType.NoneRole);
            return;
        }
        m_Role = role;
        long now = Now();
        long last = role.loginTime;
        int rid = role.id;

        foreach (var list in m_Lists) list.Initialize(db, rid, last, now);

        foreach (var list in m_Lists) list.DispatchMessage(0);

        m_Record = Record.Initialize(db, rid) ?? throw new PlayerDbException("no record row");
        m_Signin = Signin.Initialize(db, rid) ?? throw new PlayerDbException("no sign-in row");
        m_Shop = Shop.Initialize(db, rid) ?? throw new PlayerDbException("no shop row");

        m_Signin.Load(db, last, now);

        role.loginTime = now;
        db.Update(role);

        role.DispatchMessage(m_Outbox, 0);
        m_Record.DispatchMessage(m_Outbox, 0);
        m_Signin.DispatchMessage(m_Outbox, 0);
        m_Shop.DispatchMessage(m_Outbox, 0);
    }

    /// <summary>Longest nickname the role table takes, in characters.</summary>
    public static int MaxNicknameLength => RowSchema.Of<Role>().Column(nameof(Role.nickname)).MaxLength;

    void OnMessage(PlayerConnection db, CreateRole? msg)
    {
        if (msg == null)
        {
            DispatchError(Error.Types.EType.NoParam);
            return;
        }
        string nickname = msg.Nickname ?? "";
        if (!NicknameRule.IsLongEnough(nickname))
        {
            DispatchError(Error.Types.EType.NoSetNickname);
            Debug.Log(nickname.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (nickname.Length > MaxNicknameLength)
        {
            DispatchError(Error.Types.EType.NoSetNickname);
            return;
        }
        string device = m_Env.DeviceId();
        if (Role.Initialize(db, "", ChannelID.Default, device) != null)
            throw new RequestRefusedException(Error.Types.EType.OperationNotPermit, "this device has a role already");
        var role = new Role
        {
            deviceid = device,
            userid = "",
            channel = ChannelID.Default,
            cid = m_Env.Sex() != 0 ? MaleModel : FemaleModel,
            nickname = nickname,
            createTime = Now(),
        };
        db.Insert(role);
        DoLogin(db, role.userid, role.channel);
    }
}
