using Engine;
using Engine.UI;
using Game.DataBase;
using Google.Protobuf;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;
using Vardon.Local;
using Vardon.Screens;

namespace Mirvel.UI;

/// <summary>
/// Looks at the travel countdown, the cool-down advertisement, the chapter success and failure screens and the
/// settings screen. Each runs its own local server on a player database in a temporary folder (removed at exit)
/// with a fixture role, so nothing of the player's own data is touched.
/// </summary>
public static class ChapterEndPreviews
{
    public const string MapWaitScene = "Preview.MapWait";
    public const string SectionTimeAdScene = "Preview.SectionTimeAd";
    public const string SuccessScene = "Preview.Success";
    public const string FailureScene = "Preview.Failure";
    public const string FailureFirstFightScene = "Preview.FailureFirstFight";
    public const string SettingsHomeScene = "Preview.SettingsHome";
    public const string SettingsChapterScene = "Preview.SettingsChapter";

    /// <summary>The chapter the success preview finishes (a city chapter of the shipped data).</summary>
    public const int PreviewChapter = 700301;

    public static void Register()
    {
        SceneManager.Register(MapWaitScene, BuildMapWait);
        SceneManager.Register(SectionTimeAdScene, BuildSectionTimeAd);
        SceneManager.Register(SuccessScene, BuildSuccess);
        SceneManager.Register(FailureScene, s => BuildFailure(s, saved: true));
        SceneManager.Register(FailureFirstFightScene, s => BuildFailure(s, saved: false));
        SceneManager.Register(SettingsHomeScene, s => BuildSettings(s, home: true));
        SceneManager.Register(SettingsChapterScene, s => BuildSettings(s, home: false));
    }

    static Canvas Stage(string server)
    {
        var canvas = PreviewStage.Backdrop();
        PreviewStage.OwnServer(server);
        return canvas;
    }

    /// <summary>The fixture role's saved player record, as after a first save.</summary>
    public static void SaveRecord()
    {
        var record = new PlayerRecord { Health = 100, Stamina = 100, Energy = 100 };
        ProtoEvent.SendMessage(PBDefine.RecordSave, new RecordSave
        {
            Items = { new RecordItem { Tp = RecordItem.Types.SaveType.Player, Record = record.ToByteString() } },
        });
    }

    public static void BuildMapWait(Scene scene)
    {
        var canvas = Stage("mapwait-preview");
        var wait = ChapterEndLayouts.MapWait(canvas.Transform);
        On(() =>
        {
            // One field chapter entered today, one extra entry granted.
            ProtoEvent.GetInstance().DispatchAction(PBDefine.Chapter, new Chapter { Id = 1, Type = (int)MapType.Field, Count = 1, ExtCount = 1 }, 0);
            wait.SetMapInfo(MapType.Field, LngTranslate.Replace("荒野农场"), 10);
            wait.Show();
        });
    }

    public static void BuildSectionTimeAd(Scene scene)
    {
        var canvas = Stage("sectionad-preview");
        var ad = ChapterEndLayouts.SectionTimeAd(canvas.Transform);
        On(() =>
        {
            if (!ad.SetSectionADInfo(MapType.City, LngTranslate.Replace("废弃街区"), 10))
                Debug.LogWarning("preview: the city slot cannot be watched now");
            UIPopupManager.GetInstance().Push(ad);
        });
    }

    public static void BuildSuccess(Scene scene)
    {
        var canvas = Stage("success-preview");
        // 100 experience into level 1 before the chapter, so that its finish raises a level.
        var me = LocalServer.GetInstance().CurrentRole;
        if (me != null)
        {
            me.exp = 100;
            GameDBKit.GetInstance().GetConnection()!.Update(me);
            ProtoEvent.GetInstance().DispatchAction(PBDefine.Role, me.CreatePB(), 0);
        }
        var success = ChapterEndLayouts.Success(canvas.Transform);
        On(() =>
        {
            ProtoEvent.SendMessage(PBDefine.FinishChapter, new FinishChapter { Cid = PreviewChapter, Star = 1 });
            UIPopupManager.GetInstance().Push(success);
        });
    }

    public static void BuildFailure(Scene scene, bool saved)
    {
        var canvas = Stage(saved ? "failure-preview" : "failure-first-preview");
        var failure = ChapterEndLayouts.Failure(canvas.Transform);
        On(() =>
        {
            if (saved) SaveRecord();
            UIPopupManager.GetInstance().Push(failure);
        });
    }

    public static void BuildSettings(Scene scene, bool home)
    {
        var canvas = Stage(home ? "settings-home-preview" : "settings-chapter-preview");
        var settings = SettingsLayout.Create(canvas.Transform);
        On(() =>
        {
            SaveRecord();
            settings.IsHome(home, !home);
            UIPopupManager.GetInstance().Push(settings);
            // The preview's scene is not the home base: show its quit button as there.
            if (home && settings.quitGameBtn != null) settings.quitGameBtn.SetActive(true);
        });
    }

    static void On(Action start) => new SceneObject("Preview").AddComponent<ScreenPreviews.Driver>().OnStart = start;
}
