/*
 * Loads the preview scenes through SceneManager, as a real run would, and steps until their
 * popups, lists and focus have settled. Both tests end by requiring an empty error log, so a
 * preview that only half builds fails too.
 */
using Engine;
using Mirvel.UI;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class PreviewTests : IDisposable
{
    readonly UiWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_preview_opens_its_popup_with_the_focus_frame_on_the_first_button()
    {
        SceneManager.Register(UiFrameworkPreview.SceneName, UiFrameworkPreview.Build);
        Assert.True(SceneManager.LoadScene(UiFrameworkPreview.SceneName));
        m_World.Step(30);
        Assert.Equal(2, m_World.Popups.UICount());
        Assert.Equal("确认", m_World.Nav.Focused?.Name);
        Assert.NotNull(m_World.Nav.FrameRect);
        // Escape closes the upper of the two popups, and focus must move to a button of the one
        // beneath.
        m_World.Tap(Engine.Key.Escape);
        Assert.Equal(1, m_World.Popups.UICount());
        Assert.Equal("购买", m_World.Nav.Focused?.Name);
        Assert.Empty(m_World.Log.Errors);
    }

    [Fact]
    public void The_hud_preview_lists_the_main_line_first_points_the_arrow_and_focuses_its_screen()
    {
        // The HUD preview needs the rows of the shipped configuration. The path is static, so the
        // finally block puts the interface tests' path back even when an assertion fails.
        Mirvel.ManagerConfig.DatabasePath = Rows.RowsWorld.ShippedConfig;
        try
        {
            HudPreview.Register();
            Assert.True(SceneManager.LoadScene(HudPreview.SceneName));
            m_World.Step(70);
            var list = SceneObject.FindObjectOfType<Vardon.HUDMissionList>()!;
            // The order is not ascending by ID: 770101 stands before 750211.
            Assert.Equal(new[] { 770101, 750211 }, list.DataSource.Select(m => m.ID));
            Assert.True(list.m_Accordion!.Items[0].Open);
            Assert.NotNull(list.GetRow(1));
            var arrow = Vardon.HomeDirection.Instance!;
            Assert.NotNull(arrow.GetTarget());
            Assert.EndsWith(" m", arrow.m_Text!.Text, StringComparison.Ordinal);
            // Days are written without padding, while hours, minutes and seconds take two digits
            // each.
            Assert.Equal("2天 07:05:09", SceneObject.FindObjectOfType<Vardon.HUDCalendar>()!.m_Calendar!.Text);
            Assert.Equal("Confirm", m_World.Nav.Focused?.Name);
            Assert.Empty(m_World.Log.Errors);
        }
        finally { Mirvel.ManagerConfig.DatabasePath = UiConfig.Path; }
    }
}
