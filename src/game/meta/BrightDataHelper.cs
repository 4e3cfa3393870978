using Engine;
using Quillmark.Util;
using Sdk.Misc;

namespace Quillmark.BrightData;

/// <summary>
/// The game's side of the opt-in data SDK: the device status and the queue of start, opt-in and
/// opt-out requests that a per-frame component hands to the SDK. On this platform the SDK reports
/// the device as not supported, so nothing is ever queued or started.
/// </summary>
public static class BrightDataHelper
{
    public enum EDeviceStatus
    {
        NoSelections = 0,
        Agreed = 1,
        Disagreed = 2,
        NotSupportedDevice = 3,
    }

    public const string ObjectName = "BrightDataHelper";

    private static readonly LogClassPrinter _log = new("BrightDataHelper", "4f8fba");
    private static ReservedManager? _manager;

    /// <summary>The SDK the status is read from and the requests go to; the platform's unless a test installed its own.</summary>
    public static IOptInDataSdk Sdk { get; set; } = PlatformOptInData.Instance;

    /// <summary>The hidden scene object that serves queued requests; null until first asked for the status.</summary>
    public static ReservedManager? Manager => _manager is not null && EngineObject.IsAlive(_manager) ? _manager : null;

    /// <summary>The device's opt-in status. Makes sure the helper's scene object exists first.</summary>
    public static EDeviceStatus DeviceStatusEnum
    {
        get
        {
            EnsureObject();
            FuncLogPrinter log = _log.GetFuncPrinter(nameof(DeviceStatusEnum));
            log.Begin();
            OptInDeviceStatus status;
            try { status = Sdk.DeviceStatus; }
            catch (Exception e)
            {
                // A broken SDK must not take the lobby down; treat it as a device without support.
                Log.Exception(e);
                status = OptInDeviceStatus.NotSupportedDevice;
            }
            if (status == OptInDeviceStatus.NotSupportedDevice)
            {
                log.Stop("Not supported device");
                return EDeviceStatus.NotSupportedDevice;
            }
            log.End(status.ToString());
            return Enum.IsDefined((EDeviceStatus)(int)status) ? (EDeviceStatus)(int)status : EDeviceStatus.NotSupportedDevice;
        }
    }

    /// <summary>Forgets the helper's object (tests, a new run).</summary>
    internal static void ResetForNewRun()
    {
        if (Manager is { } m) EngineObject.Destroy(m.GameObject);
        _manager = null;
        Sdk = PlatformOptInData.Instance;
    }

    private static void EnsureObject()
    {
        if (Manager is not null) return;
        GameObject? go;
        try { go = new GameObject(ObjectName); }
        catch (Exception e)
        {
            Log.Exception(e);
            go = null;
        }
        if (go is null)
        {
            Log.Error("BrightDataHelper 생성에 실패했습니다.");
            return;
        }
        _manager = go.AddComponent<ReservedManager>();
        if (_manager is null)
        {
            Log.Error("BrightDataHelper.ReservedManager 생성에 실패했습니다.");
            EngineObject.Destroy(go);
            return;
        }
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>Hands queued requests to the SDK, one a frame, on the main thread.</summary>
    public sealed class ReservedManager : Behaviour
    {
        public enum ERequest { Start = 0, OptIn = 1, OptOut = 2 }

        private readonly Queue<ERequest> _reserved = new();

        public int PendingCount => _reserved.Count;

        public void Reserve(ERequest request) => _reserved.Enqueue(request);

        protected override void Update()
        {
            if (_reserved.Count == 0) return;
            ERequest request = _reserved.Dequeue();
            IOptInDataSdk sdk = Sdk;
            if (sdk.DeviceStatus == OptInDeviceStatus.NotSupportedDevice) return;
            switch (request)
            {
                case ERequest.Start: sdk.Start(); break;
                case ERequest.OptIn: sdk.ShowConsent(); break;
                case ERequest.OptOut: sdk.OptOut(); break;
            }
        }
    }
}
