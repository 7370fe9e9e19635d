using Engine;

namespace Mirvel.UI;

/// <summary>
/// The stack of scene names whose top is the scene shown. Every change of scene goes through the loading scene;
/// the stack remembers where the player came from so that leaving a chapter returns to the home base below it.
/// </summary>
public class UISceneManger : Singleton<UISceneManger>
{
    public readonly Stack<string> m_Stack = new();

    /// <summary>Enters the scene and pushes its name; false for an empty name or a scene that is not in the build.</summary>
    public bool Push(string? sname)
    {
        if (string.IsNullOrEmpty(sname)) return false;
        if (!global::LoadingSync.EnterScene(sname)) return false;
        m_Stack.Push(sname);
        return true;
    }

    /// <summary>Pushes the name without loading anything.</summary>
    public void PushOnly(string sname) => m_Stack.Push(sname);

    /// <summary>
    /// Enters the scene below the top and, once the loading scene accepts it, drops the top; always returns null.
    /// With fewer than two names nothing changes.
    /// </summary>
    public string? Pop()
    {
        if (m_Stack.Count > 1)
        {
            string below = m_Stack.ElementAt(1);
            if (global::LoadingSync.EnterScene(below)) m_Stack.Pop();
        }
        else Debug.Log("Scene List is empty");
        return null;
    }

    /// <summary>Enters the scene and, when it is accepted, puts its name in place of the top one.</summary>
    public void Replace(string? sname)
    {
        if (!global::LoadingSync.EnterScene(sname!)) return;
        if (m_Stack.Count > 0) m_Stack.Pop();
        m_Stack.Push(sname!);
    }

    public void Clear() => m_Stack.Clear();

    /// <summary>Makes the scene the only entry (the stack stays empty when it is refused).</summary>
    public void RunOneScene(string sname)
    {
        Clear();
        Replace(sname);
    }

    public bool ContainSecne(string name) => m_Stack.Contains(name);

    /// <summary>The names from the top down.</summary>
    public string[] Names => m_Stack.ToArray();
}
