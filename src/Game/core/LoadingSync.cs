using System.Collections;
using System.Globalization;
using Engine;
using Mirvel;

/// <summary>
/// The loading scene's component. <see cref="EnterScene"/> shows the loading scene at once; the scene then
/// frees what the old scene left, loads the target in the background and counts the bar up one percent per
/// frame to 100 before the target takes over.
/// </summary>
public class LoadingSync : Behaviour
{
    public const string SceneName = "LoadingSync";
    public const string LoadingKey = "正在加载场景";
    public const string DoneKey = "加载完成";

    /// <summary>The scene to load next; kept after the change.</summary>
    public static string NextSceneName = "";

    public IProgressBar? LoadingSlider;
    public ITextLabel? LoadingText;

    /// <summary>The percentage the bar is moving towards.</summary>
    public int displayProgress;

    // The bar's count, 0 to 100, kept here so a bar with a shorter range cannot stall the loop.
    int m_Shown;

    /// <summary>Changes scene through the loading scene; false when the scene (or the loading scene) is not in the build.</summary>
    public static bool EnterScene(string name)
    {
        if (name == null || SceneManager.GetBuildIndexByName(name) < 0)
        {
            Debug.LogError("can not enter scene:" + name);
            return false;
        }
        NextSceneName = name;
        Debug.Log("EnterScene:" + name);
        return SceneManager.LoadScene(SceneName, LoadSceneMode.Single);
    }

    protected override void Awake()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    protected override void Start() => StartRoutine(LoadScene());

    /// <summary>The percentage the bar shows now.</summary>
    public int ShownProgress => m_Shown;

    void Show(string key, int percent)
    {
        m_Shown = percent;
        if (LoadingSlider != null) LoadingSlider.Value = percent;
        if (LoadingText != null)
            LoadingText.Text = CoreHooks.Tr(key) + " " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public IEnumerator LoadScene()
    {
        CoreHooks.SetReconnectOverlay?.Invoke(false);
        Show(LoadingKey, 0);
        yield return WaitForEndOfFrame.Instance;

        var op = SceneManager.LoadSceneAsync(NextSceneName, LoadSceneMode.Single);
        if (op == null)
        {
            // Nothing to load (the loading scene was opened on its own): stay here.
            CoreHooks.SetReconnectOverlay?.Invoke(true);
            yield break;
        }
        op.AllowSceneActivation = false;

        while (op.Progress < 0.9f)
        {
            displayProgress = (int)(op.Progress * 100);
            while (m_Shown < displayProgress)
            {
                Show(LoadingKey, m_Shown + 1);
                yield return null;
            }
            yield return null;
        }

        displayProgress = 100;
        while (m_Shown < displayProgress)
        {
            Show(LoadingKey, m_Shown + 1);
            yield return null;
        }

        Show(DoneKey, 100);
        op.AllowSceneActivation = true;
        CoreHooks.SetReconnectOverlay?.Invoke(true);
    }
}
