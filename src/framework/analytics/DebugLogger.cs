using Quillmark.BuildTools;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>Analytics trace lines, written only in developer builds or with the release debug-log setting on.</summary>
public static class DebugLogger
{
    public static bool IsEnabled => BuildSetting.IS_DEV || BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE;

    public static void Log(string className, string funcName, string log)
    {
        if (!IsEnabled) return;
        Engine.Log.Info("[Quillmark.AnalyticsV2." + className + "." + funcName + "] " + log);
    }
}
