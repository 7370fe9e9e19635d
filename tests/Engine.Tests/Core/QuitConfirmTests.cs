/*
 * Asks ConfirmQuit for its answer with no handler, with two that agree, and with a first one that
 * refuses. Handlers are asked in the order they subscribed.
 */
namespace Engine.Tests.Core;

public sealed class QuitConfirmTests
{
    [Fact]
    public void Closing_the_window_ends_the_program_only_when_no_handler_refuses()
    {
        Assert.True(Application.ConfirmQuit());

        var asked = new List<string>();
        // The first handler captures this variable, so changing it later changes the answer
        // without subscribing again.
        bool firstAgrees = true;
        Func<bool> first = () => { asked.Add("first"); return firstAgrees; };
        Func<bool> second = () => { asked.Add("second"); return true; };
        Application.WantsToQuit += first;
        Application.WantsToQuit += second;
        try
        {
            Assert.True(Application.ConfirmQuit());
            Assert.Equal(new[] { "first", "second" }, asked);

            asked.Clear();
            firstAgrees = false;
            Assert.False(Application.ConfirmQuit());
            Assert.Equal(new[] { "first" }, asked); // a refusal stops the asking
        }
        finally
        {
            // The event is static: a handler left behind would answer in later tests too.
            Application.WantsToQuit -= first;
            Application.WantsToQuit -= second;
        }
        Assert.True(Application.ConfirmQuit());
    }
}
