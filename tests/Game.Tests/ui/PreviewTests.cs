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
        m_World.Tap(Engine.Key.Escape);
        Assert.Equal(1, m_World.Popups.UICount());
        Assert.Equal("购买", m_World.Nav.Focused?.Name);
        Assert.Empty(m_World.Log.Errors);
    }
}
