using System.Text.RegularExpressions;
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Statics;
using Quillmark.Util;
using Sdk.Analytics;

namespace Quillmark.Core.ABTestHelper;

/// <summary>
/// Starts the ByteBrew client and copies its remote-config values over the <see cref="RemoteConfig"/>
/// rows, key by key. A value is cleaned of every character outside a printable-ASCII set first and
/// replaces the row's value only when what is left is non-empty and differs. Nothing is saved.
/// </summary>
public static partial class ByteBrewABTestHelper
{
    public const string TEMPLATE_PATH = "ByteBrew";

    private static readonly LogClassPrinter _logPrinter = new("ByteBrewABTestHelper", "#ee82ee");

    // Generated at build time: a regex built at run time costs the start-up its parse and set-up.
    // "+-=" inside the brackets is the range from '+' to '='.
    [GeneratedRegex("[^a-zA-Z0-9,./<>?;:~!@#$%^&*()_+-=`]", RegexOptions.CultureInvariant)]
    private static partial Regex NotAllowed();

    private static IByteBrew ByteBrew => AnalyticsServices.ByteBrew;

    public static bool IsInited => ByteBrew.IsByteBrewInitialized();

    /// <summary>A remote value with every character outside the allowed set removed.</summary>
    public static string Clean(string? value) => string.IsNullOrEmpty(value) ? string.Empty : NotAllowed().Replace(value, string.Empty);

    public static void Init()
    {
        FuncLogPrinter log = _logPrinter.GetFuncPrinter(nameof(Init));
        log.Begin();
        GameObject? template = Resources.Load<GameObject>(TEMPLATE_PATH);
        if (template is null)
        {
            Log.Error("[ByteBrewABTestHelper.Init] ByteBrew 프리팹 로드에 실패했습니다.");
            return;
        }
        GameObject? clone = null;
        try { clone = EngineObject.Instantiate(template, null); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Warning("[ByteBrewABTestHelper.Init] " + e.Message); }
        if (clone is null)
        {
            Log.Error("[ByteBrewABTestHelper.Init] ByteBrew 오브젝트 생성에 실패했습니다.");
            return;
        }
        clone.Name = template.Name;
        EngineObject.DontDestroyOnLoad(clone);
        ByteBrew.InitializeByteBrew();
        log.End("result: " + (ByteBrew.IsByteBrewInitialized() ? "True" : "False"));
    }

    /// <summary>
    /// Asks ByteBrew for its remote values. The answer is applied on the main thread whichever thread
    /// ByteBrew answers on, then <paramref name="doneCallback"/> gets whether a value changed.
    /// </summary>
    public static void UpdateRemoveConfig(Action<bool>? doneCallback)
    {
        FuncLogPrinter log = _logPrinter.GetFuncPrinter(nameof(UpdateRemoveConfig));
        log.Begin();
        log.Call("ByteBrew.RemoteConfigsUpdated");
        MainThreadQueue.Attach();
        ByteBrew.RemoteConfigsUpdated(() => MainThreadQueue.Run(() => OnRemoteConfigsUpdated(doneCallback)));
    }

    private static void OnRemoteConfigsUpdated(Action<bool>? doneCallback)
    {
        FuncLogPrinter log = _logPrinter.GetFuncPrinter(nameof(UpdateRemoveConfig));
        log.Callback("ByteBrew.RemoteConfigsUpdated");
        RemoteConfig[] rows = DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY);
        if (rows.Length == 0)
        {
            log.End("not found remoteconfig. isChanged: FALSE");
            doneCallback?.Invoke(false);
            return;
        }
        bool changed = false;
        foreach (RemoteConfig row in rows)
        {
            string remote = ByteBrew.GetRemoteConfigForKey(row.key, string.Empty);
            string cleaned = Clean(remote);
            log.Log("key: " + row.key + ",  cur: " + row.value + ",  new: " + cleaned);
            if (cleaned.Length > 0 && !string.Equals(cleaned, row.value, StringComparison.Ordinal))
            {
                row.value = cleaned;
                changed = true;
            }
        }
        log.End(string.Format("isChanged: {0}", changed ? "True" : "False"));
        doneCallback?.Invoke(changed);
    }
}
