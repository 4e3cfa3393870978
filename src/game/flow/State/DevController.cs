using Engine;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>The developer panel's actions, in the panel's order.</summary>
public sealed record DevControllerActions(
    Func<float> GetPlayTime,
    Func<float> GetSessionTime,
    Action GoPreStage,
    Action GoNextStage,
    Action GetAllSkin,
    Action Reset,
    Action ActiveBoostPopup);

/// <summary>What the developer controller asks of its panel.</summary>
public interface IDevPanel
{
    /// <summary>Opens the panel; <paramref name="onHide"/> runs each time it closes.</summary>
    void Show(Action onHide, int tryAttemptCount);

    /// <summary>Takes the controller's actions and the version text; the panel starts hidden.</summary>
    void Init(DevControllerActions actions, string version);
}

/// <summary>
/// Keeps the player's play and session time in every build, and in developer builds hands the
/// developer panel its actions: the times, the stage back and forward, the boost popup switch, every
/// skin, and wiping all saved data.
/// </summary>
public static class DevController
{
    public const string PATH_DEV_VIEW = "UI/DevView";

    private static IDevPanel? _devView;

    public static IDevPanel? DevView => _devView;

    /// <summary>Once per frame in every build and every state, after the state machine's step.</summary>
    public static void UpdateDev()
    {
        double dt = Time.DeltaTime;
        UserData.PlayTime += dt;
        UserData.SessionTime += dt;
    }

    public static void Init()
    {
        if (_devView is not null) return;
        IDevPanel? panel = null;
        try
        {
            panel = CreatePanel();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (panel is null)
        {
            Log.Error(PATH_DEV_VIEW + "에 프리팹이 없습니다.");
            return;
        }
        _devView = panel;
    }

    // The panel from its template, kept across scene loads; none when the template is missing or is no panel.
    private static IDevPanel? CreatePanel()
    {
        Transform? made = ObjectUtil.LoadAndInstantiate<Transform>(PATH_DEV_VIEW, null);
        if (made is null) return null;
        IDevPanel? panel = made.GameObject.GetComponent<IDevPanel>();
        if (panel is null)
        {
            EngineObject.Destroy(made.GameObject);
            return null;
        }
        EngineObject.DontDestroyOnLoad(made.GameObject);
        panel.Init(Actions, Application.Version);
        return panel;
    }

    public static void Show()
    {
        if (_devView is null)
        {
            Lobby.ScreenMissing("DevView");
            return;
        }
        _devView.Show(() => UserData.Save(), UserData.TotalAttemptCount);
    }

    public static DevControllerActions Actions { get; } = new(
        GetPlayTime, GetSessionTime, GoPreStage, GoNextStage, GetAllSkin, Reset, ActiveBoostPopup);

    public static float GetPlayTime() => (float)UserData.PlayTime;

    public static float GetSessionTime() => (float)UserData.SessionTime;

    public static void GoPreStage()
    {
        if (UserData.Stage <= 1) return;
        UserData.Stage -= 1;
        UserData.TotalAttemptCount -= 1;
        UserData.StageAttemptCount = 0;
        GameStateManager.ReadyGame();
    }

    public static void GoNextStage()
    {
        UserData.Stage = Quillmark.Util.MathUtil.SaturatingAdd(UserData.Stage, 1);
        UserData.TotalAttemptCount += 1;
        UserData.StageAttemptCount = 0;
        GameStateManager.ReadyGame();
    }

    public static void ActiveBoostPopup()
    {
        BoostManager.IsShowPopup = !BoostManager.IsShowPopup;
        GameStateManager.ReadyGame();
    }

    public static void GetAllSkin() => SkinShopManager.PurchaseAllSkin();

    /// <summary>Wipes every saved thing of this app and quits at once; nothing is written after it.</summary>
    public static void Reset()
    {
        UserData.EnableSave = false;
        Prefs.DeleteAll();
        Prefs.Save();
        DeleteFiles_FromDirectory(Storage.DataPath);
        Application.Quit();
    }

    /// <summary>
    /// Deletes the saved things below <paramref name="root"/>, keeping the folders. A folder the game
    /// made (it holds <see cref="Storage.MarkerFile"/>) loses every file; any other folder (one named
    /// on the command line, or a data folder from before the marker) loses only the game's own files
    /// by name (<see cref="IsGamesOwnFile"/>), and one line says how many other files were left.
    /// Refuses a root that is empty, a drive root, or the working or home folder (or holds either),
    /// and never enters a linked folder, so nothing outside the data folder can be touched. Returns
    /// the number of files deleted.
    /// </summary>
    internal static int DeleteFiles_FromDirectory(string? root)
    {
        if (!IsSafeDataRoot(root, out string full))
        {
            Log.Error("[DevUI - DeleteFiles_FromDirectory] 데이터 폴더가 아닌 경로는 지우지 않습니다: " + (root ?? string.Empty));
            return 0;
        }
        if (Storage.IsMadeByApp(full)) return DeleteBelow(new DirectoryInfo(full), full, null);
        var kept = new List<string>();
        int deleted = DeleteBelow(new DirectoryInfo(full), full, kept);
        if (kept.Count > 0)
            Log.Warning($"[DevUI - DeleteFiles_FromDirectory] {full} is not a folder the game made: only the game's own files were deleted ({deleted}); {kept.Count} other file(s) were left, e.g. {kept[0]}.");
        return deleted;
    }

    // What the game writes in its data folder, by path below it; a save's name is its encoded key.
    private static readonly HashSet<string> s_ownFiles = new(StringComparer.Ordinal)
    {
        Storage.MarkerFile, "prefs.json", "versions.txt", Quillmark.BuildTools.BuildSetting.SECRETS_FILE,
        "logs/log.txt", "cache/startup.jitprofile",
        "sim/consent.json", "sim/remote_config.json", "sim/services.json", "sim/records.jsonl", "sim/records.1.jsonl",
    };

    /// <summary>
    /// True for a file the game itself writes, by its path below the data folder: the saves (their
    /// names are the base64 of their keys), the preferences, the logs, the stand-ins' files, the
    /// start-up cache, the damaged copies ("name.bad") and the temporaries of an interrupted write.
    /// </summary>
    internal static bool IsGamesOwnFile(string relative)
    {
        relative = relative.Replace('\\', '/');
        string name = relative[(relative.LastIndexOf('/') + 1)..];
        if (AtomicFile.IsTemporaryName(name)) return true;
        if (relative.EndsWith(GuardedFile.DamagedSuffix, StringComparison.Ordinal)) relative = relative[..^GuardedFile.DamagedSuffix.Length];
        if (s_ownFiles.Contains(relative)) return true;
        return !relative.Contains('/') && IsEncodedSaveName(relative);
    }

    private static bool IsEncodedSaveName(string name)
    {
        if (name.Length < 4 || name.Length % 4 != 0) return false;
        byte[] bytes = new byte[name.Length];
        if (!Convert.TryFromBase64String(name, bytes, out int n) || n == 0 || n % 2 != 0) return false;
        string key = System.Text.Encoding.Unicode.GetString(bytes, 0, n);
        // A save key is a short name of letters, digits and underscores, and encodes back to the same name.
        return key.Length <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            && Convert.ToBase64String(System.Text.Encoding.Unicode.GetBytes(key)) == name;
    }

    /// <summary>Deletes the files below <paramref name="dir"/>; with <paramref name="kept"/>, only the game's own, the others listed there.</summary>
    private static int DeleteBelow(DirectoryInfo dir, string root, List<string>? kept)
    {
        int deleted = 0;
        FileSystemInfo[] entries;
        try
        {
            entries = dir.GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(e);
            return 0;
        }
        foreach (FileSystemInfo entry in entries)
        {
            if (!IsInside(entry.FullName, root)) continue;
            bool isLink = entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint);
            if (entry is DirectoryInfo sub)
            {
                // A linked folder may point anywhere: it is left alone, contents and all.
                if (!isLink) deleted += DeleteBelow(sub, root, kept);
                continue;
            }
            if (kept is not null && !IsGamesOwnFile(Path.GetRelativePath(root, entry.FullName)))
            {
                kept.Add(entry.FullName);
                continue;
            }
            try
            {
                // Deleting a linked file removes the link, never what it points to.
                entry.Delete();
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn(e);
            }
        }
        return deleted;
    }

    private static void Warn(Exception e) =>
        Log.Warning("[DevUI - DeleteFiles_FromDirectory] " + e.Message + "\n\n" + e.StackTrace);

    internal static bool IsSafeDataRoot(string? root, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrWhiteSpace(root)) return false;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!Directory.Exists(full)) return false;
        if (string.Equals(Path.TrimEndingDirectorySeparator(Path.GetPathRoot(full) ?? string.Empty), full, StringComparison.Ordinal)) return false;
        if (full.Length <= 1) return false;
        foreach (string? guarded in new[] { Environment.CurrentDirectory, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) })
        {
            if (string.IsNullOrEmpty(guarded)) continue;
            string g = Path.TrimEndingDirectorySeparator(Path.GetFullPath(guarded));
            if (string.Equals(g, full, StringComparison.Ordinal) || IsInside(g, full)) return false;
        }
        return true;
    }

    private static bool IsInside(string path, string root)
    {
        string withSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(withSep, StringComparison.Ordinal);
    }

    internal static void ResetForTests() => _devView = null;
}
