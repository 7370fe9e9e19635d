using System.Globalization;
using Engine;
using Engine.UI;
using Microsoft.Data.Sqlite;
using Mirvel.Net;
using StaticData;

namespace Mirvel;

/// <summary>
/// The game's start-up hooks: before the first scene (language, mirror reset, frame rate, screen sleep, scene
/// handlers), after it (player mirror, icons, audio), and on every scene load (start-up objects, account
/// missions, background music). No state of its own.
/// </summary>
public static class RuntimeInitialize
{
    public const string PrefabInitializeResource = "PrefabInitialize";
    public const string IconResourcePath = "Container/IconResource";
    public const string LoginScene = "Login";
    public const string MainGameScene = "MainGame";
    public const int DefaultFrameRate = 60;
    public const int MinimumFrameRate = 30;

    [StartupHook(StartupStage.BeforeSceneLoad)]
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        InstallServices();
        LngTranslate.CheckLanguage();
        NetPlayer.Destroy();
        MissionManager.Destroy();
        Application.TargetFrameRate = GameRecord.GetInstance().GetInt(GameRecord.Setting.FPS, DefaultFrameRate);
        if (Application.TargetFrameRate < MinimumFrameRate) Application.TargetFrameRate = MinimumFrameRate;
        Application.SleepTimeout = 0;
        // Installed once per engine, even when the hook runs again.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    [StartupHook(StartupStage.AfterSceneLoad)]
    public static void OnAfterSceneLoadRuntimeMethod()
    {
        NetPlayer.GetInstance();
        var icons = Resources.Load<IconResource>(IconResourcePath);
        if (icons == null) Debug.LogError("missing resource:" + IconResourcePath);
        ManagerIcon.GetInstance().Init(icons?.icons);
        ManagerAudio.GetInstance();
    }

    public static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debug.Log("OnSceneLoaded:" + scene.Name);
        if (string.Equals(scene.Name, global::LoadingSync.SceneName, StringComparison.Ordinal)) return;

        var container = Resources.Load<PrefabContainer>(PrefabInitializeResource);
        if (container == null) Debug.LogError("missing resource:" + PrefabInitializeResource);
        else
        {
            for (int i = 0; i < container.Length(); i++)
            {
                var template = container.GetPrefabIndex(i);
                if (template != null) SceneObject.Instantiate(template, (Transform?)null);
            }
        }

        MissionManager.GetInstance().UpdateMissions();
        bool menu = scene.Name == LoginScene || scene.Name == MainGameScene;
        ManagerAudio.GetInstance().PlayBackground(menu ? MusicType.LoginMusic : "");
    }

    public static void OnSceneUnloaded(Scene scene) => Debug.Log("OnSceneUnloaded:" + scene.Name);

    /// <summary>Points the core's seams at the real services and supplies the start-up resources the build lacks.</summary>
    static void InstallServices()
    {
        CoreHooks.Translate = LngTranslate.Replace;
        CoreHooks.ModelIdsForTemplate = ModelIdsFor;
        CoreHooks.BuildIdsForTemplate = BuildIdsFor;

        var resources = Runtime.Require().Resources;
        if (!resources.Contains(PrefabInitializeResource))
            resources.Register(PrefabInitializeResource, () => new PrefabContainer(PrefabInitializeResource));
        if (!resources.Contains(IconResourcePath))
            resources.Register(IconResourcePath, () => GeneratedIcons.CreateResource(GeneratedIcons.DefaultSources()));
    }

    static IEnumerable<int> ModelIdsFor(string templateName)
    {
        string name = templateName ?? "";
        return MirrorConfig.All<cfg_model>(x => x.modelName == name).Select(r => r.id);
    }

    static IEnumerable<int> BuildIdsFor(string templateName)
    {
        string name = templateName ?? "";
        return MirrorConfig.All<cfg_build_original>(x => x.modelName == name).Select(r => r.id);
    }
}

/// <summary>
/// Icons for every icon name the configuration uses ("icon_&lt;kind&gt;_&lt;id&gt;" and the like): one generated
/// picture per distinct value of the tables' "icon" columns, coloured by kind.
/// </summary>
public static class GeneratedIcons
{
    /// <summary>The update copy of the configuration when there is one, else the shipped file.</summary>
    public static IEnumerable<string> DefaultSources()
    {
        yield return ManagerConfig.DatabasePath ?? ManagerConfig.DefaultPath;
        yield return ManagerConfig.ShippedPath;
    }

    /// <summary>The icon resource over the first readable database among the sources; empty when none is.</summary>
    public static IconResource CreateResource(IEnumerable<string> databases)
    {
        foreach (var path in databases)
        {
            if (!File.Exists(path)) continue;
            var names = ReadIconNames(path);
            if (names == null) continue;
            return new IconResource("IconResource", names.Select(n => (EngineObject?)Create(n)).ToArray());
        }
        return new IconResource("IconResource");
    }

    /// <summary>A stand-in picture: the kind picks the shape and hue, the name shades it and gives the label.</summary>
    public static Sprite Create(string name)
    {
        var parts = name.Split('_');
        string kind = parts.Length >= 2 ? parts[1] : name;
        var shape = (IconShape)(Hash(kind) % 7);
        return Sprite.CreatePlaceholder(name, shape, ColorOf(name), PlaceholderIcons.ShortLabel(parts.Length >= 3 ? parts[^1] : name), 64);
    }

    /// <summary>Distinct non-empty icon names in table order, or null when the file cannot be read.</summary>
    public static List<string>? ReadIconNames(string path)
    {
        SQLitePCL.Batteries_V2.Init();
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var db = new SqliteConnection(cs);
            db.Open();
            var tables = new List<string>();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var table in tables)
            {
                string quoted = "\"" + table.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
                if (!HasIconColumn(db, quoted)) continue;
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT icon FROM " + quoted + " WHERE icon IS NOT NULL AND icon <> ''";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var name = Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture);
                    if (!string.IsNullOrEmpty(name) && seen.Add(name)) names.Add(name);
                }
            }
            return names;
        }
        catch (SqliteException e)
        {
            Debug.LogError("icon names not read from " + path + ": " + e.Message);
            return null;
        }
    }

    static bool HasIconColumn(SqliteConnection db, string quotedTable)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA table_info(" + quotedTable + ")";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (string.Equals(r.GetString(1), "icon", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A colour fixed by the name: the kind part picks the hue, the rest shades it.</summary>
    public static Color ColorOf(string name)
    {
        var parts = name.Split('_');
        string kind = parts.Length >= 2 ? parts[1] : name;
        float hue = Hash(kind) % 360 / 360f;
        float shade = 0.55f + Hash(name) % 30 / 100f;
        return FromHsv(hue, 0.55f, shade);
    }

    static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s;
        float x = c * (1 - MathF.Abs(h * 6 % 2 - 1));
        float m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
