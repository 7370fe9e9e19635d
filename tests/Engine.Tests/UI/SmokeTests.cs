/*
 * Checks the shortest route from pointer to listener: a step lays the button out, a click inside
 * its rectangle counts once and one outside adds nothing.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SmokeTests : UITestBase
{
    [Fact]
    public void ButtonClickFires()
    {
        var b = UIFactory.Button(Canvas.Transform, "OK");
        b.RectTransform.PlaceTopLeft(100, 100, 200, 50);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Step();
        Assert.Equal(new Rect(100, 100, 200, 50), b.RectTransform.ScreenRect);
        Click(150, 120);
        Assert.Equal(1, clicks);
        Click(50, 50);
        Assert.Equal(1, clicks);
    }
}
