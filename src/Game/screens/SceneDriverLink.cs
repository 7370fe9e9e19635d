using Mirvel.Net;
using Pb;
using Vardon;

namespace Mirvel.UI;

/// <summary>
/// What the chapter-end, travel and settings screens ask of the scene driver: whether one runs, a save with its
/// follow-up, the way back home and the chapter's finish request from a gate.
/// </summary>
public static class SceneDriverLink
{
    /// <summary>Stands in for the driver in tests: answers whether a driver runs.</summary>
    internal static Func<bool>? TestHasDriver;

    /// <summary>Stands in for the driver's save in tests: gets the follow-up, answers whether the save was stored.</summary>
    internal static Func<SaveSenceType, bool>? TestSave;

    /// <summary>The chapter's mission reward tally (id and count of every reward paid in the scene).</summary>
    public static Func<IEnumerable<VdItemBase>> MissionTally = DriverTally;

    static IEnumerable<VdItemBase> DriverTally() =>
        VdMissionManager.Instance is { } missions ? missions.GetCollection.GetItems().Where(i => i.Count > 0) : Array.Empty<VdItemBase>();

    public static bool HasDriver => TestHasDriver?.Invoke() ?? VdManagerMono.Instance != null;

    /// <summary>Writes the follow-up into the driver and saves; false without a driver or when the save failed.</summary>
    public static bool Save(SaveSenceType follow)
    {
        if (TestSave != null) return TestSave(follow);
        var driver = VdManagerMono.Instance;
        if (driver == null) return false;
        driver.m_SaveType = follow;
        return VdManagerMono.Save();
    }

    /// <summary>Leaves the chapter without saving: chapter id 0 and the scene below on the scene stack.</summary>
    public static void BackToHome() => VdManagerMono.BackToHome();

    /// <summary>From a home gate: the current chapter is finished with one star, once per scene.</summary>
    public static void FinishFromGate()
    {
        if (VdManagerMono.Instance != null) VdManagerMono.FinishChapter();
        else ProtoEvent.SendMessage(PBDefine.FinishChapter, new FinishChapter { Cid = VdChapterManager.GetChapterID(), Star = 1 });
    }

    /// <summary>Moves the focus frame onto a control of the screen on top (a control that has just come alive).</summary>
    public static void FocusOn(UIPrefabBase screen, Engine.UI.Selectable control)
    {
        if (Engine.Runtime.Current is not { } runtime || !UIPopupManager.HasInstance) return;
        if (!ReferenceEquals(UIPopupManager.GetInstance().Top, screen)) return;
        Engine.UI.FocusNavigator.Of(runtime).Focus(control.SceneObject);
    }

    /// <summary>Plays an interface sound when the audio manager exists.</summary>
    public static void PlayUI(string name)
    {
        if (ManagerAudio.HasInstance) ManagerAudio.GetInstance().PlayEffect(name);
    }

    internal static void ResetForTests()
    {
        TestHasDriver = null;
        TestSave = null;
        MissionTally = DriverTally;
    }
}
