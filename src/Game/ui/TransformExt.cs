using Engine;

/// <summary>Helpers on transforms.</summary>
public static class TransformExt
{
    /// <summary>The first of the transform and its descendants (depth first) whose name equals <paramref name="name"/>, or null.</summary>
    public static Transform? FindChildByName(this Transform transform, string name)
    {
        if (transform == null) return null;
        if (string.Equals(transform.SceneObject.Name, name, StringComparison.Ordinal)) return transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = FindChildByName(transform.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Before the first scene loads: releases unused assets.</summary>
    [StartupHook(StartupStage.BeforeSceneLoad)]
    public static void OnGameLoaded() => Resources.UnloadUnusedAssets();
}
