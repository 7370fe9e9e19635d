/*
 * Boots each preview scene in a fresh PreviewWorld and checks that the expected screen opens
 * without logged errors. The preview scenes are registered in the constructor, then a test boots
 * one by name, steps the frames and reads the singletons of the screens. The collection keeps
 * these tests from running at the same time as others in it.
 */
using ADSDK;
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.Net;
using Mirvel.Pay;
using Mirvel.UI;
using StaticData;
using Vardon.Screens;

namespace Game.Tests.Screens;

/// <summary>The travel, chapter-end and settings previews on the shipped configuration, each with its own local server.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChapterEndPreviewTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so each gets its own world. The field
    /// is set before the constructor body runs, so the world exists when the scenes are registered.
    /// </summary>
    readonly PreviewWorld m_World = new();
    CoreWorld m_Core => m_World.Core;

    public ChapterEndPreviewTests()
    {
        ChapterEndPreviews.Register();
    }

    public void Dispose() => m_World.Dispose();

    FocusNavigator Nav => FocusNavigator.Of(m_Core.Runtime);

    [Fact]
    public void The_countdown_preview_shows_the_field_intro_with_the_entries_left()
    {
        m_Core.Runtime.Boot(ChapterEndPreviews.MapWaitScene);
        // A few frames are enough here, as the intro is checked while its countdown is still open.
        m_Core.Step(3);
        Assert.True(UIMapWaitMgr.Instance!.isOpened());
        Assert.EndsWith("剩余次数: 5", UIMapWaitMgr.Instance.m_WaitTimeText!.Text, StringComparison.Ordinal);
        Assert.Empty(m_Core.Errors);
    }

    public static TheoryData<string, string, string> Screens => new()
    {
        // scene, screen on top, focused control
        { ChapterEndPreviews.SectionTimeAdScene, nameof(UISectionTimeAd), "ShowAD" },
        { ChapterEndPreviews.SuccessScene, nameof(UISuccessMgr), "BackMap" },
        { ChapterEndPreviews.FailureScene, nameof(UIFailureMgr), "BackMap" },
        { ChapterEndPreviews.FailureFirstFightScene, nameof(UIFailureMgr), "BackMap" },
        { ChapterEndPreviews.SettingsHomeScene, nameof(UIFightSetMgr), "AudioSwitch" },
        { ChapterEndPreviews.SettingsChapterScene, nameof(UIFightSetMgr), "AudioSwitch" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_preview_opens_its_screen_on_a_fixture_role_with_the_focus_in_it(string scene, string screen, string focused)
    {
        m_Core.Runtime.Boot(scene);
        m_Core.Step(120); // 12 s: the success and failure screens have finished their animations
        var top = UIPopupManager.GetInstance().Top;
        // The popup on top is compared by type name, so a missing popup gives null and a readable
        // failure instead of an exception.
        Assert.Equal(screen, top?.GetType().Name);
        Assert.Equal(focused, Nav.Focused?.Name);
        Assert.Empty(m_Core.Errors);
        if (top is UISuccessMgr success)
        {
            Assert.True(success.IsDone);
            Assert.NotEmpty(success.m_RewardInfoListView!.DataSource);
            Assert.Equal("Lv2", success.m_NowLevelText!.Text);
        }
        if (top is UIFailureMgr failure) Assert.True(failure.IsTyped);
        // Both settings scenes open the same screen; the button back to the main game shows in the
        // home scene only.
        if (top is UIFightSetMgr settings)
            Assert.Equal(scene == ChapterEndPreviews.SettingsHomeScene, settings.backMainGameBtn!.ActiveSelf);
    }
}
