using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Pb;
using Vardon.Local;

namespace Mirvel.UI;

/// <summary>What every screen preview stands on: a camera and a canvas, and a local server of its own.</summary>
public static class PreviewStage
{
    /// <summary>A dark camera and a 1280 × 720 canvas.</summary>
    public static Canvas Backdrop()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = Color.FromBytes(0x12, 0x15, 0x1B);
        return UIFactory.Canvas("Canvas", new Vector2(1280, 720));
    }

    /// <summary>
    /// A local server of its own on a new player database in a temporary folder (removed at exit), with a signed-in
    /// fixture role, so nothing of the player's own data is touched.
    /// </summary>
    public static void OwnServer(string name, int sex = 1)
    {
        var folder = Directory.CreateTempSubdirectory(name + "-").FullName;
        var kit = GameDBKit.Open(Path.Combine(folder, "GameDB_preview.db"), GameDBKit.Md5Sum(GameDBKit.Salt));
        GameDBKit.Exchange(kit)?.CloseOwn();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            kit.CloseOwn();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        LocalServer.Destroy();
        LocalServer.Environment = new ServerEnvironment { DeviceId = () => "preview-" + name, Sex = () => sex };
        ProtoEvent.Server = LocalServer.GetInstance();
        NetPlayer.GetInstance();
        ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "幸存者阿杰" });
    }
}
