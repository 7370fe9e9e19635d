namespace Engine.Tests.Regression;

/// <summary>A failing completion handler of a scene load is logged; the frame and the other handlers go on.</summary>
public class AsyncCompletionTests : EngineTest
{
    [Fact]
    public void A_throwing_completion_handler_is_logged_and_the_others_still_run()
    {
        SceneManager.Register("A", s => new SceneObject("a"));
        SceneManager.Register("B", s => new SceneObject("b"));
        SceneManager.Register("C", s => new SceneObject("c"));
        Rt.Boot("A");
        var op = SceneManager.LoadSceneAsync("B")!;
        bool second = false;
        op.Completed += _ => throw new InvalidOperationException("handler failed");
        op.Completed += _ => second = true;
        Assert.True(SceneManager.LoadScene("C")); // queued behind the asynchronous load
        Rt.RunUntil(() => op.IsDone, 20, Frame);
        Assert.True(op.IsDone);
        Assert.True(second);
        Assert.Contains(Log.Errors, m => m.Contains("handler failed", StringComparison.Ordinal));
        Assert.Equal("C", SceneManager.GetActiveScene().Name);
    }
}
