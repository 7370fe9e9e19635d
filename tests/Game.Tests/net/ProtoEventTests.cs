using Engine;
using Game.Tests.LocalServerTests;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using T = Pb.PBDefine;

namespace Game.Tests.Net;

[Collection(ServerCollection.Name)]
public sealed class ProtoEventTests : IDisposable
{
    readonly List<string> m_Calls = new();
    readonly bool m_Console = Debug.ConsoleOutput;

    sealed class OrderMirror(List<string> calls) : IMessageMirror
    {
        public void DispatchMessage(T type, IMessage message, int msgid) => calls.Add(FormattableString.Invariant($"mirror:{type}:{msgid}"));
    }

    sealed class Screen(List<string> calls, string name)
    {
        public int Seen;
        public void OnMessage(T type, IMessage msg, int msgid)
        {
            Seen++;
            calls.Add(name);
        }
    }

    sealed class Handler : IRequestHandler
    {
        public readonly List<(T, IMessage?)> Requests = new();
        public Action<T, IMessage?>? Reply;
        public int SendMessage(T type, IMessage? message)
        {
            Requests.Add((type, message));
            Reply?.Invoke(type, message);
            return 0;
        }
    }

    public ProtoEventTests()
    {
        Debug.ConsoleOutput = false;
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = new OrderMirror(m_Calls);
    }

    Action<LogEntry>? m_LogHook;

    /// <summary>Puts log lines into the call order too.</summary>
    void TraceLog()
    {
        m_LogHook = e => m_Calls.Add("log:" + e.Message);
        Debug.MessageLogged += m_LogHook;
    }

    public void Dispose()
    {
        if (m_LogHook != null) Debug.MessageLogged -= m_LogHook;
        ProtoEvent.Destroy();
        ProtoEvent.Mirror = null;
        ProtoEvent.Server = null;
        Debug.ConsoleOutput = m_Console;
    }

    static ProtoEvent Bus => ProtoEvent.GetInstance();

    [Fact]
    public void A_reply_reaches_the_mirror_then_the_log_then_the_listeners_in_order()
    {
        var a = new Screen(m_Calls, "a");
        var b = new Screen(m_Calls, "b");
        Bus.AddAction(T.Role, a.OnMessage);
        Bus.AddAction(T.Role, b.OnMessage);
        using var log = new LogCapture();
        TraceLog();
        Bus.DispatchAction(T.Role, new Role(), 7);
        Assert.Equal(new[] { "mirror:Role:7", "log:DispatchAction:Role------msgid:7", "a", "b" }, m_Calls);
    }

    [Theory]
    [InlineData(T.GameRecord, "DispatchAction:GameRecord------msgid:0")]
    [InlineData((T)1104, "DispatchAction:1104------msgid:0")]
    public void A_type_nobody_listens_to_is_mirrored_and_logged_only(T type, string line)
    {
        using var log = new LogCapture();
        Bus.DispatchAction(type, new Role(), 0);
        Assert.Equal(new[] { "mirror:" + type + ":0" }, m_Calls);
        Assert.Contains(line, log.Messages);
        Assert.Equal(-1, Bus.ListenerCount(type));
    }

#if DEBUG
    [Fact]
    public void A_reply_dispatched_off_the_main_thread_is_refused_naming_the_dispatch()
    {
        using var rt = new Runtime();
        var a = new Screen(m_Calls, "a");
        Bus.AddAction(T.Role, a.OnMessage);
        Exception? caught = null;
        var worker = new Thread(() => { try { Bus.DispatchAction(T.Role, new Role(), 1); } catch (Exception e) { caught = e; } });
        worker.Start();
        worker.Join();
        Assert.Contains("ProtoEvent.DispatchAction", Assert.IsType<InvalidOperationException>(caught).Message, StringComparison.Ordinal);
        Assert.Equal(0, a.Seen);
        Assert.Empty(m_Calls);
        Bus.DispatchAction(T.Role, new Role(), 2);
        Assert.Equal(1, a.Seen);
    }
#endif

    [Fact]
    public void Subscribing_twice_runs_twice_and_a_fresh_listener_value_removes_one()
    {
        var a = new Screen(m_Calls, "a");
        Bus.AddAction(T.Props, a.OnMessage);
        Bus.AddAction(T.Props, a.OnMessage);
        Bus.DispatchAction(T.Props, new Props(), 0);
        Assert.Equal(2, a.Seen);

        Bus.RemoveAction(T.Props, new Action<T, IMessage, int>(a.OnMessage));
        Bus.DispatchAction(T.Props, new Props(), 0);
        Assert.Equal(3, a.Seen);

        Bus.RemoveAction(T.Props, a.OnMessage);
        Bus.DispatchAction(T.Props, new Props(), 0);
        Assert.Equal(3, a.Seen);
        Assert.Equal(0, Bus.ListenerCount(T.Props)); // the emptied list stays
        Bus.RemoveAction(T.Talents, a.OnMessage);    // a type without a list: nothing
    }

    [Fact]
    public void A_failing_listener_stops_that_dispatch_only()
    {
        var b = new Screen(m_Calls, "b");
        int fails = 0;
        void Fail(T t, IMessage m, int id) { fails++; throw new InvalidOperationException("broken screen"); }
        Bus.AddAction(T.Chapters, Fail);
        Bus.AddAction(T.Chapters, b.OnMessage);
        using var log = new LogCapture();
        Bus.DispatchAction(T.Chapters, new Chapters(), 0);
        Assert.Equal((1, 0), (fails, b.Seen));
        Assert.Contains("DispatchAction Error:broken screen", log.Errors);

        Bus.RemoveAction(T.Chapters, Fail);
        Bus.DispatchAction(T.Chapters, new Chapters(), 0);
        Assert.Equal(1, b.Seen);
    }

    [Fact]
    public void A_failing_mirror_is_not_caught_and_no_listener_runs()
    {
        ProtoEvent.Mirror = new ThrowingMirror();
        var a = new Screen(m_Calls, "a");
        Bus.AddAction(T.Role, a.OnMessage);
        Assert.Throws<InvalidOperationException>(() => Bus.DispatchAction(T.Role, new Role(), 0));
        Assert.Equal(0, a.Seen);
    }

    sealed class ThrowingMirror : IMessageMirror
    {
        public void DispatchMessage(T type, IMessage message, int msgid) => throw new InvalidOperationException("mirror broke");
    }

    [Fact]
    public void Error_codes_are_logged_by_name_before_any_screen_sees_them()
    {
        using var log = new LogCapture();
        var screen = new Screen(m_Calls, "screen");
        Bus.AddAction(T.Error, screen.OnMessage);
        TraceLog();
        Bus.DispatchAction(T.Error, new Error { Code = Error.Types.EType.NoneRole }, 0);
        Assert.Equal(new[] { "mirror:Error:0", "log:DispatchAction:Error------msgid:0", "log:OnError:NoneRole------msgid:0", "screen" }, m_Calls);

        Bus.DispatchAction(T.Error, new Error { Code = Error.Types.EType.Dberror }, 3);
        Assert.Contains("OnError:Dberror------msgid:3", log.Messages);
    }

    [Fact]
    public void Listeners_changed_during_a_dispatch_count_from_the_next_one()
    {
        var b = new Screen(m_Calls, "b");
        var c = new Screen(m_Calls, "c");
        void A(T t, IMessage m, int id)
        {
            m_Calls.Add("a");
            Bus.RemoveAction(T.Talents, A);
            Bus.RemoveAction(T.Talents, b.OnMessage);
            Bus.AddAction(T.Talents, c.OnMessage);
        }
        Bus.AddAction(T.Talents, A);
        Bus.AddAction(T.Talents, b.OnMessage);
        Bus.DispatchAction(T.Talents, new Talents(), 0);
        Assert.Equal(new[] { "mirror:Talents:0", "a", "b" }, m_Calls);
        m_Calls.Clear();
        Bus.DispatchAction(T.Talents, new Talents(), 0);
        Assert.Equal(new[] { "mirror:Talents:0", "c" }, m_Calls);
    }

    [Fact]
    public void Destroy_gives_a_fresh_bus_whose_own_error_listener_is_there_once()
    {
        var a = new Screen(m_Calls, "a");
        Bus.AddAction(T.Role, a.OnMessage);
        ProtoEvent.Destroy();
        Bus.DispatchAction(T.Role, new Role(), 0);
        Assert.Equal(0, a.Seen);
        Assert.Equal(1, Bus.ListenerCount(T.Error));
        using var log = new LogCapture();
        Bus.DispatchAction(T.Error, new Error(), 0);
        Assert.Single(log.Messages, m => m.StartsWith("OnError:", StringComparison.Ordinal));
    }

    [Fact]
    public void Send_hands_the_request_over_unchanged_and_nested_replies_are_in_before_it_returns()
    {
        var handler = new Handler();
        ProtoEvent.Server = handler;
        var request = new ShopBuy { Id = 3 };
        handler.Reply = (type, msg) =>
        {
            if (type == T.ShopBuy) Bus.DispatchAction(T.ShopRecord, new ShopRecord(), 0);
            else Bus.DispatchAction(T.Role, new Role(), 0);
        };
        void OnShop(T t, IMessage m, int id)
        {
            m_Calls.Add("shop");
            ProtoEvent.SendMessage(T.PayBuy, new PayBuy());
            m_Calls.Add("shop done");
        }
        Bus.AddAction(T.ShopRecord, OnShop);
        Assert.Equal(0, ProtoEvent.SendMessage(T.ShopBuy, request));
        Assert.Same(request, handler.Requests[0].Item2);
        Assert.Equal(new[] { "mirror:ShopRecord:0", "shop", "mirror:Role:0", "shop done" }, m_Calls);
    }

    [Fact]
    public void A_request_with_no_server_set_is_logged_as_an_error_and_dropped()
    {
        ProtoEvent.Server = null;
        using var log = new LogCapture();
        Assert.Equal(0, ProtoEvent.SendMessage(T.ShopBuy, new ShopBuy { Id = 3 }));
        Assert.Single(log.Errors, m => m.Contains("ShopBuy", StringComparison.Ordinal));
        Assert.Empty(m_Calls);
    }
}
