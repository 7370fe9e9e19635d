using Engine;

namespace Mirvel;

/// <summary>Switches scene directly (not through the loading scene); bound to controls in scenes.</summary>
public class Main : Behaviour
{
    public void OnEnterScene(string name) => SceneManager.LoadScene(name, LoadSceneMode.Single);
}

/// <summary>Releases unused assets when it starts.</summary>
public class UnloadUnused : Behaviour
{
    protected override void Start() => Resources.UnloadUnusedAssets();
}

/// <summary>Keeps its object across scene loads.</summary>
public class DonotDestroy : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(SceneObject);
}

/// <summary>
/// Loads the scene of build index 1 when a player's start button goes down: an action of that name in any
/// of the engine's input action sets.
/// </summary>
public class VDDemoLoad : Behaviour
{
    public static readonly string[] StartButtons = { "Player1Start", "Player2Start", "Player3Start", "Player4Start" };

    protected override void Update()
    {
        var sets = Input.System.ActionSets;
        foreach (var button in StartButtons)
        {
            for (int i = 0; i < sets.Count; i++)
            {
                if (!sets[i].GetButtonDown(button)) continue;
                SceneManager.LoadScene(1, LoadSceneMode.Single);
                return;
            }
        }
    }
}
