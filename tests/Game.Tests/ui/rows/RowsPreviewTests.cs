/*
 * Drives the rows preview scene through key presses and checks what it puts on screen. Each test
 * registers and loads the scene, steps ten frames so that it can log in and fill its lists, then
 * finds the list views by type and reads their counts and the focus; the second test goes on to
 * two more pages with Tab. Calling Single makes a test fail if it finds two lists of a kind or
 * none.
 */
using Engine;
using Mirvel.ListView;

namespace Game.Tests.UI.Rows;

[Collection(UiCollection.Name)]
public sealed class RowsPreviewTests : IDisposable
{
    readonly RowsWorld m_World = new();

    public void Dispose()
    {
        // The server, the event bus hook and the database are reached through static members, so
        // they are taken down here or the next test could meet them. Exchange(null) hands back the
        // database that was set, if any, for closing.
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

    [Fact]
    public void Tab_moves_the_rows_preview_to_the_backpack_and_the_home_page_each_focused_on_a_row()
    {
        SceneManager.Register(RowsPreview.SceneName, RowsPreview.Build);
        Assert.True(SceneManager.LoadScene(RowsPreview.SceneName));
        m_World.Step(10);
        m_World.Ui.Tap(Key.Tab);
        m_World.Step(4);
        var bag = SceneObject.FindObjectsOfType<BagListView>().Single();
        Assert.Equal(1000, bag.ItemCount);
        Assert.Same(bag, m_World.Ui.Nav.FocusedList);
        var cards = SceneObject.FindObjectsOfType<UIWeaponInfo>();
        Assert.Equal(3, cards.Length);
        Assert.Contains(cards, c => c.m_VdWBase != null);
        Assert.True(SceneObject.FindObjectsOfType<Mirvel.UI.UIEquipListCtrl>().Single().m_EquipListView!.ItemCount > 0);

        m_World.Ui.Tap(Key.Tab);
        m_World.Step(4);
        var recipes = SceneObject.FindObjectsOfType<CompositeListView>().Single();
        Assert.Same(recipes, m_World.Ui.Nav.FocusedList);
        // Row 0 offers its button while row 1 has an order still running, so the page covers both
        // states.
        Assert.True(recipes.GetRow(0)!.GetBtn!.ActiveSelf);
        Assert.NotNull(recipes.GetRow(1)!.currentCorutine);
        Assert.True(SceneObject.FindObjectsOfType<MonsterListView>().Single().ItemCount > 0);
        Assert.Empty(m_World.Ui.Log.Errors);
    }
}
