/*
 * Kills a process in the middle of saving and checks that the last save it acknowledged is still
 * in the database. CrashTests starts this same assembly as a child with two environment variables
 * set; SaveLoopChild sees them as the module loads and saves numbered records in a loop. The two
 * talk through lines on standard output: one "open" line with the integrity result and the stored
 * number, then an "ack" line after each save. After four rounds on the same folder the parent
 * opens the database itself and checks the stored blobs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Game.DataBase;
using Game.Table;
using Game.Tests.Data;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using Pb;
using Vardon.Local;
using SaveType = Pb.RecordItem.Types.SaveType;

namespace Game.Tests.LocalServerTests;

/// <summary>
/// The child side of the crash test: when the test assembly is started as a program with
/// <see cref="FolderVariable"/> set, it saves in a loop on the player database of that folder and
/// prints each acknowledged save, until it is killed.
/// </summary>
internal static class SaveLoopChild
{
    public const string FolderVariable = "GAME_TESTS_SAVE_LOOP";
    public const string ConfigVariable = "GAME_TESTS_SAVE_LOOP_CONFIG";

    /// <summary>
    /// The order is a contract: SeqOf matches blobs to these sizes by index, so its callers must
    /// pass player, home, missions and used in this same order.
    /// </summary>
    static readonly (SaveType Kind, int Size)[] Blobs =
    {
        (SaveType.Player, 65536), (SaveType.Home, 32768), (SaveType.Mission, 4096), (SaveType.Used, 100),
    };

    /// <summary>
    /// A module initializer runs before other code of the assembly, so the child never reaches the
    /// test program's own entry point. In an ordinary test run the variable is unset and the method
    /// returns at once.
    /// </summary>
    [ModuleInitializer]
    internal static void Start()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            Run(folder);
        }
        catch (Exception e)
        {
            Console.WriteLine("fail " + e.Message);
        }
        // Reached only when Run returns or throws, as a healthy child loops until it is killed.
        // Exiting here keeps the program from going on to run tests.
        Environment.Exit(3);
    }

    sealed class LastRecord : IMessageMirror
    {
        public Pb.GameRecord? Record;
        public void DispatchMessage(PBDefine type, IMessage message, int msgid)
        {
            // Keeps only the newest record reply; other messages pass by. Run clears nothing
            // between saves, so it has to compare the number to tell a new reply from an old one.
            if (message is Pb.GameRecord r) Record = r;
        }
    }

    static void Run(string folder)
    {
        // Standard output carries the lines the parent parses, so engine logging must stay out of
        // it.
        Engine.Debug.ConsoleOutput = false;
        Application.Configure(folder, folder, folder);
        ManagerConfig.DatabasePath = Environment.GetEnvironmentVariable(ConfigVariable);
        var mirror = new LastRecord();
        ProtoEvent.Mirror = mirror;
        // The device id is fixed so that a restarted child finds the role of the round before, and
        // the final check can look it up by the same id.
        LocalServer.Environment = new ServerEnvironment { Clock = () => 1710072000, DeviceId = () => "crash-device", Sex = () => 0 };
        var server = LocalServer.GetInstance();
        ProtoEvent.Server = server;
        var db = GameDBKit.GetInstance().GetConnection();
        if (db == null)
        {
            Console.WriteLine("open failed");
            return;
        }
        var integrity = db.Scalar("PRAGMA integrity_check") as string;
        server.Login("", ChannelID.Default);
        // Only a role that already exists brings a record at login. In the first round there is
        // none, so one is created, and its empty record reads as -1.
        if (mirror.Record == null) server.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "crasher" });
        long seq = SeqOf(mirror.Record!);
        Console.WriteLine("open " + integrity + " " + seq.ToString(CultureInfo.InvariantCulture));
        // Numbering goes on from what the database holds, so the first save of a fresh folder is 0
        // and numbers rise across restarts.
        for (long i = seq + 1; ; i++)
        {
            ProtoEvent.SendMessage(PBDefine.RecordSave, Save(i));
            // The ack is printed only once the server's reply carries this very number in all four
            // blobs.
            if (SeqOf(mirror.Record!) != i)
            {
                Console.WriteLine("bad reply");
                return;
            }
            Console.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    static byte[] Blob(long seq, int size)
    {
        var b = new byte[size];
        // The first 8 bytes hold the number and the rest is filler derived from it, cut to a byte:
        // for seq 3, byte 8 is 3 * 31 + 8 = 101. A blob that is cut short or mixed from two saves
        // therefore does not match.
        BitConverter.TryWriteBytes(b, seq);
        for (int j = 8; j < size; j++) b[j] = (byte)(seq * 31 + j);
        return b;
    }

    internal static RecordSave Save(long seq)
    {
        var save = new RecordSave();
        foreach (var (kind, size) in Blobs) save.Items.Add(new RecordItem { Tp = kind, Record = ByteString.CopyFrom(Blob(seq, size)) });
        return save;
    }

    /// <summary>The save number all four blobs carry; -1 before any save; -2 when they disagree or are torn.</summary>
    internal static long SeqOf(Pb.GameRecord r) => SeqOf(r.Player.ToByteArray(), r.Home.ToByteArray(), r.Missions.ToByteArray(), r.Used.ToByteArray());

    internal static long SeqOf(params byte[][] blobs)
    {
        if (blobs.All(b => b.Length == 0)) return -1;
        // The number is taken from the first blob, and all four must then equal what that number
        // generates, length included. If only some blobs are empty, the result is -2, not -1.
        long seq = blobs[0].Length >= 8 ? BitConverter.ToInt64(blobs[0], 0) : -2;
        for (int i = 0; i < Blobs.Length; i++)
            if (!blobs[i].AsSpan().SequenceEqual(Blob(seq, Blobs[i].Size))) return -2;
        return seq;
    }
}

[Collection(ServerCollection.Name)]
public sealed class CrashTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "crash-" + Guid.NewGuid().ToString("N"));
    readonly TempConfigDb m_Config = new(TestConfig.Standard);

    public CrashTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose()
    {
        m_Config.Dispose();
        // A file that is still held makes the delete fail; a leftover temporary folder is not
        // allowed to fail the test.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tries the host named by the environment if that file exists, then the running process if it
    /// is dotnet itself, and leaves the rest to the search path. A test runner with its own
    /// executable needs the first or the last.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    Process StartChild()
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(SaveLoopChild).Assembly.Location);
        psi.Environment[SaveLoopChild.FolderVariable] = m_Folder;
        psi.Environment[SaveLoopChild.ConfigVariable] = m_Config.Path;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is redirected, so it has to be read even though the lines are dropped: a
        // full pipe would block the child.
        p.BeginErrorReadLine();
        return p;
    }

    static string Line(Process p)
    {
        var task = p.StandardOutput.ReadLineAsync();
        // a guard against a child that hangs, not a timing of the test
        Assert.True(task.Wait(TimeSpan.FromMinutes(2)), "the child stopped answering");
        // A child that has exited yields this text in place of null, so the prefix check in Number
        // fails with a readable message.
        return task.Result ?? "(end of output)";
    }

    static long Number(string line, string prefix)
    {
        Assert.StartsWith(prefix, line, StringComparison.Ordinal);
        return long.Parse(line[prefix.Length..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_save_loop_killed_at_random_moments_keeps_the_last_acknowledged_save()
    {
        // The fixed seed repeats the number of acks awaited in each round; where in a save the
        // kill lands still varies.
        var rng = new Random(11);
        long lastAck = -1;
        for (int round = 0; round < 4; round++)
        {
            using var child = StartChild();
            // The "ok" in the prefix is the child's integrity result, so a database damaged by the
            // previous kill fails here.
            long stored = Number(Line(child), "open ok ");
            if (round == 0) Assert.Equal(-1, stored);
            else Assert.InRange(stored, lastAck, lastAck + 1);

            long acked = stored;
            for (int n = rng.Next(1, 30); n > 0; n--) acked = Number(Line(child), "ack ");
            child.Kill(entireProcessTree: true);
            // Lines written before the kill may still be in the pipe. They are acknowledged saves
            // too, so they are read before lastAck is fixed.
            string? rest;
            while ((rest = child.StandardOutput.ReadLine()) != null)
                if (rest.StartsWith("ack ", StringComparison.Ordinal)) acked = Number(rest, "ack ");
            child.WaitForExit();
            Assert.True(acked > stored);
            lastAck = acked;
        }

        // The last kill has no later child to check it, so the parent opens the database itself
        // and reads the blobs straight from the record row.
        var kit = GameDBKit.Open(Path.Combine(m_Folder, "GameDB_001.db"), GameDBKit.Md5Sum(GameDBKit.Salt));
        try
        {
            var db = kit.GetConnection()!;
            Assert.Equal("ok", db.Scalar("PRAGMA integrity_check"));
            var role = db.First<Game.Table.Role>(RowFilter.Eq("deviceid", "crash-device"))!;
            var record = db.First<Game.Table.Record>(RowFilter.Eq("rid", role.id))!;
            long seq = SaveLoopChild.SeqOf(record.player, record.home, record.missions, record.used);
            Assert.InRange(seq, lastAck, lastAck + 1);
        }
        finally
        {
            // Closes the file before Dispose tries to delete the folder, even when a check above
            // has failed.
            kit.CloseOwn();
        }
    }
}
