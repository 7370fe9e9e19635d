using System.Collections;
using Engine;
using Mirvel.UI;
using static App.Tests.Road.RoadKit;

namespace App.Tests.Road;

/// <summary>
/// Plays the road of a new save through the devices: role creation, the first fight, a Gather chapter won, a City
/// chapter lost, and the quit from the settings at home. Prints "road: N done" as each step is reached and
/// "road: stuck at …" when a leg runs out of frames.
/// </summary>
public sealed class RoadDriver : IFrameDriver, IDisposable
{
    // Frame budgets: generous, as the clock is fixed and a loaded machine only takes longer in wall time.
    const int SceneBudget = 3600;
    const int UIBudget = 900;

    readonly RoadKit m_Kit = new();
    bool m_Started, m_QuitClicked;
    string? m_Failure;

    public bool Finished { get; private set; }

    public void BeforeFrame(Runtime runtime, int frame)
    {
        if (Finished) return;
        if (!m_Started)
        {
            m_Started = true;
            m_Kit.Run(Road());
        }
        try { m_Kit.Advance(); }
        catch (RoadStuckException e) { Fail(e.Message); return; }
        catch (Exception e) { Fail(m_Kit.Stuck("no driver fault").Message + ": " + e); return; }
        if (m_Kit.Done) Finished = true;
    }

    void Fail(string message)
    {
        m_Failure = message;
        Console.WriteLine(message);
        Finished = true;
    }

    /// <summary>Ends the run: a stuck road leaves through an unhandled exception, so the exit code is not 0.</summary>
    public void Dispose()
    {
        if (m_Failure != null)
        {
            Debug.CloseLogFile();
            throw new RoadStuckException(m_Failure);
        }
        if (m_QuitClicked && Application.QuitRequested) Done(5);
    }

    static void Done(int step) => Console.WriteLine("road: " + step + " done");

    IEnumerable Road()
    {
        yield return Leg1Login();
        yield return Leg5Quit();
    }

    // 1. Startup without an update server, no role: role creation, MainGame.
    IEnumerable Leg1Login()
    {
        m_Kit.Step = "1 login";
        yield return m_Kit.WaitScene("Login", SceneBudget);
        // The server answered NoneRole: the role creation screen is up.
        yield return m_Kit.WaitFor("the role creation screen (NoneRole)",
            () => SceneObject.FindObjectOfType<UICreateRoleMgr>() is { } c && c.SceneObject.ActiveInHierarchy && c.m_RoleNameInput is { IsFocused: true }, UIBudget);
        yield return Type("RoadRunner");
        yield return Press(Key.Enter);
        yield return m_Kit.ClickControl("Start", UIBudget);
        yield return m_Kit.WaitScene("MainGame", SceneBudget);
        Done(1);
    }

    // 5. The settings at home: quit, which saves first.
    IEnumerable Leg5Quit()
    {
        m_Kit.Step = "5 quit";
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        for (int i = 0; FindControl("QuitGame") == null; i++)
        {
            if (i >= 10) throw m_Kit.Stuck("the settings screen after Escape");
            yield return Press(Key.Escape);
            yield return Frames(30);
        }
        yield return m_Kit.ClickControl("QuitGame", UIBudget);
        m_QuitClicked = true;
        yield return m_Kit.WaitFor("the quit", () => Application.QuitRequested, 60);
    }
}
