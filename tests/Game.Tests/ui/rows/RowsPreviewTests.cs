using Engine;
using Mirvel.ListView;

namespace Game.Tests.UI.Rows;

[Collection(UiCollection.Name)]
public sealed class RowsPreviewTests : IDisposable
{
    readonly RowsWorld m_World = new();

    public void Dispose()
    {
        Vardon.Local.LocalServer.Destroy();
        Mirvel.Net.ProtoEvent.Server = null;
        Game.DataBase.GameDBKit.Exchange(null)?.CloseOwn();
        m_World.Dispose();
    }

    [Fact]
    public void The_rows_preview_logs_in_fills_every_list_and_focuses_a_mission_row()
    {
        SceneManager.Register(RowsPreview.SceneName, RowsPreview.Build);
        Assert.True(SceneManager.LoadScene(RowsPreview.SceneName));
        m_World.Step(10);
        var missions = SceneObject.FindObjectsOfType<TaskListView>().Single();
        Assert.True(missions.VisibleRowCount > 0);
        Assert.True(SceneObject.FindObjectsOfType<AchievementListView>().Single().VisibleRowCount > 0);
        Assert.Equal(10, SceneObject.FindObjectsOfType<SignInListView>().Single().ItemCount);
        var tree = SceneObject.FindObjectsOfType<WeaponTalentListView>().Single();
        Assert.Equal(12, tree.m_rootItem?.index);
        Assert.Same(missions, m_World.Ui.Nav.FocusedList);
        Assert.Equal(0, m_World.Ui.Nav.FocusedIndex);
        Assert.Empty(m_World.Ui.Log.Errors);
    }
}
