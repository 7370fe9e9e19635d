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

/// <summary>Loads the scene of build index 1 when a player's start button goes down.</summary>
public class VDDemoLoad : Behaviour
{
    public static readonly string[] StartButtons = { "Player1Start", "Player2Start", "Player3Start", "Player4Start" };

    /// <summary>Whether the named input button went down this frame; no button is pressed without an input source.</summary>
    public static Func<string, bool>? ButtonDown { get; set; }

    protected override void Update()
    {
        var down = ButtonDown;
        if (down == null) return;
        foreach (var button in StartButtons)
        {
            if (!down(button)) continue;
            SceneManager.LoadScene(1, LoadSceneMode.Single);
            return;
        }
    }

    internal static void ResetHooks() => ButtonDown = null;
}
