/*
 * Checks the stack of scene names that decides where Pop returns to. Each row fills the stack with
 * PushOnly, which records names without loading anything, runs one operation, and compares the
 * names, the scene requested from LoadingSync and the logged messages.
 */
using Engine;
using Mirvel.UI;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class SceneStackTests : IDisposable
{
    readonly UiWorld m_World = new();
    UISceneManger Stack => UISceneManger.GetInstance();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The stack lists its top first; reversing it gives the bottom-first order used in the rows.
    /// </summary>
    string Names => string.Join(",", Stack.Names.Reverse());

    /// <summary>
    /// Pop enters the name below the top: "MainGame,Nowhere" drops Nowhere and enters MainGame. If
    /// that scene is refused, as Gone is, the stack stays whole. RunOneScene differs: a refused
    /// scene leaves the stack empty.
    /// </summary>
    [Theory]
    // Starting stack (bottom first, "." for none), operation, stack after, scene entered ("" for none), refused by the loader
    [InlineData(".", "Push:", ".", "", false)]
    [InlineData(".", "Push:Nowhere", ".", "", true)]
    [InlineData("Menu", "Push:MainGame", "Menu,MainGame", "MainGame", false)]
    [InlineData("MainGame,Level_Home,Chapter1", "Pop", "MainGame,Level_Home", "Level_Home", false)]
    [InlineData("MainGame", "Pop", "MainGame", "", false)]
    [InlineData(".", "Pop", ".", "", false)]
    [InlineData("MainGame,Nowhere", "Pop", "MainGame", "MainGame", false)]
    [InlineData("MainGame,Gone,Chapter1", "Pop", "MainGame,Gone,Chapter1", "", true)]
    [InlineData(".", "Replace:MainGame", "MainGame", "MainGame", false)]
    [InlineData("Menu,Level_Home", "Replace:MainGame", "Menu,MainGame", "MainGame", false)]
    [InlineData("Menu,Level_Home", "Replace:Nowhere", "Menu,Level_Home", "", true)]
    [InlineData("A,B,C,D,E", "RunOneScene:Menu", "Menu", "Menu", false)]
    [InlineData("A,B", "RunOneScene:Nowhere", ".", "", true)]
    [InlineData("MainGame", "PushOnly:NotAScene", "MainGame,NotAScene", "", false)]
    public void Scene_stack_operations_change_the_names_only_when_the_scene_is_entered(string start, string op, string after, string entered, bool refused)
    {
        if (start != ".") foreach (var n in start.Split(',')) Stack.PushOnly(n);
        // "Push:" yields an empty argument, while "Pop" without a colon yields null.
        var parts = op.Split(':');
        string? arg = parts.Length > 1 ? parts[1] : null;
        switch (parts[0])
        {
            case "Push": Assert.Equal(entered != "", Stack.Push(arg)); break;
            case "Pop": Assert.Null(Stack.Pop()); break;
            case "Replace": Stack.Replace(arg); break;
            case "RunOneScene": Stack.RunOneScene(arg!); break;
            case "PushOnly": Stack.PushOnly(arg!); break;
        }
        Assert.Equal(after == "." ? "" : after, Names);
        Assert.Equal(entered, LoadingSync.NextSceneName);
        if (entered != "") m_World.RunTo(entered);
        else
        {
            // Gives a wrongly started load a few frames to show itself before checking that Menu
            // is still active.
            m_World.Step(3);
            Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        }
        // "." and a single name both split into one part, and in both cases Pop has nothing to
        // return to and logs this message.
        Assert.Equal(parts[0] == "Pop" && start.Split(',').Length < 2, m_World.Log.Messages.Contains("Scene List is empty"));
        Assert.Equal(refused, m_World.Log.Errors.Any(e => e.StartsWith("can not enter scene:", StringComparison.Ordinal)));
    }
}
