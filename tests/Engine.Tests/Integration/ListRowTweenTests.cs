using System.Numerics;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Integration;

/// <summary>A row that leaves its item (reused for another or put away) ends the tweens on it and below it.</summary>
public sealed class ListRowTweenTests : UITestBase
{
    public ListRowTweenTests() { TestRow.Listening.Clear(); }

    TestList List(int count)
    {
        var list = UIFactory.ListView<TestList>(Canvas.Transform, TestRow.Make(), 300, 200);
        list.RectTransform.PlaceTopLeft(100, 100, 300, 200);
        list.DataSource = new ObservableList<string>(Enumerable.Range(0, count).Select(i => "item" + i));
        Step();
        return list;
    }

    [Theory]
    [InlineData(0, 60)] // scrolled far: the row is reused for another item
    [InlineData(4, 3)]  // the list shrinks: the row is put away
    public void Tweens_on_a_row_end_when_it_leaves_its_item(int index, int count)
    {
        var list = List(60);
        var row = list.GetRow(index)!;
        var image = row.GetComponent<Image>()!;
        var child = UIFactory.Create("Badge", row.Transform, 10, 10);
        bool completed = false;
        image.TweenFade(0f, 1f).OnComplete(() => completed = true);
        row.RectTransform.TweenAnchorPos(new Vector2(500, 0), 1f);
        child.Transform.TweenScale(3f, 1f);
        Step(6);

        if (count < 60) list.DataSource.SetItems(Enumerable.Range(0, count).Select(i => "item" + i));
        list.ScrollTo(count < 60 ? 0 : 40);
        Step();
        Assert.NotEqual(index, row.Index);
        Assert.False(Tween.IsTweening(image));
        Assert.False(Tween.IsTweening(row.RectTransform));
        Assert.False(Tween.IsTweening(child.Transform));
        float alpha = image.Color.A;
        var scale = child.Transform.LocalScale;
        Step(90);
        Assert.Equal(alpha, image.Color.A);
        Assert.Equal(scale, child.Transform.LocalScale);
        Assert.False(completed);
        if (row.Index >= 0)
        {
            // Placed by the list, not by the slide that was running.
            var rowRect = row.RectTransform.ScreenRect;
            Assert.Equal(100, rowRect.X, 2);
        }
    }

    [Fact]
    public void Tweens_on_rows_that_stay_keep_running()
    {
        var list = List(60);
        var image = list.GetRow(1)!.GetComponent<Image>()!;
        image.TweenFade(0f, 0.5f);
        list.ScrollTo(0);
        list.Refresh();
        Step(40);
        Assert.Equal(0f, image.Color.A, 3);
    }
}
