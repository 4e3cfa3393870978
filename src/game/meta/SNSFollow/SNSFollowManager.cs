using System.Globalization;
using Engine;
using Engine.Json;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>
/// The social-follow rewards: which platforms the player has followed (kept in the file
/// "SNS_Follow"), the page each row opens, and the coins the first press of each platform pays.
/// Nothing checks that the player really followed; the list only grows.
/// </summary>
public sealed class SNSFollowManager
{
    public const string PATH_FILE = "SNS_Follow";
    public const string PATH_SNSFOLLOW_VIEW = "SNSFollow/SNSFollowView";
    public const int CONTENT_COUNT = 3;
    public const int REWARD_AMOUNT = 500;
    public const int REWARD_AMOUNT_ALL = 1500;

    /// <summary>The maker's pages; set per build in the build settings.</summary>
    public static string URL_YOUTUBE => BuildSetting.SNS_YOUTUBE;
    public static string URL_TIKTOK => BuildSetting.SNS_TIKTOK;
    public static string URL_INSTAGRAM => BuildSetting.SNS_INSTAGRAM;

    private static SNSFollowManager? _instance;

    private readonly List<ESocialPlatform> _followedList = new();
    private SNSFollowView? _snsFollowView;
    private Action<bool>? _onCompleteEvents;

    /// <summary>The manager, created, loaded and given its popup on first use.</summary>
    public static SNSFollowManager Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = new SNSFollowManager();
            _instance.Init();
            return _instance;
        }
    }

    public IReadOnlyList<ESocialPlatform> FollowedList => _followedList;
    public SNSFollowView? View => EngineObject.IsAlive(_snsFollowView) ? _snsFollowView : null;
    public bool IsCompleted => _followedList.Count > 2;

    private void Init()
    {
        Load();
        SNSFollowView? view = ObjectUtil.LoadAndInstantiate<SNSFollowView>(PATH_SNSFOLLOW_VIEW, null);
        if (view is null)
        {
            Log.Error("SNSFollowView " + PATH_SNSFOLLOW_VIEW + "에 프리팹이 없습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(view.GameObject);
        view.Init(_followedList, TryGetReward);
        view.Hide();
        _snsFollowView = view;
    }

    public void Show() => View?.Show();

    public void Hide() => View?.Hide();

    public void AddOnCompleteListner(Action<bool>? listener)
    {
        if (listener is not null) _onCompleteEvents += listener;
    }

    /// <summary>A row's press: opens the platform's page, and pays and saves on its first press.</summary>
    public bool TryGetReward(ESocialPlatform platform, Vector3 buttonPos)
    {
        string? url = platform switch
        {
            ESocialPlatform.Youtube => URL_YOUTUBE,
            ESocialPlatform.Tiktok => URL_TIKTOK,
            ESocialPlatform.Instagram => URL_INSTAGRAM,
            _ => null,
        };
        if (url is not null) OpenPage(url);

        if (_followedList.Contains(platform))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 이미 팔로우 했습니다.", platform));
            return false;
        }
        _followedList.Add(platform);
        _onCompleteEvents?.Invoke(_followedList.Count > 2);

        CoinHUD.SetSpreadPoint(buttonPos);
        User.AddCoin(REWARD_AMOUNT);
        // The coins and the follow that earned them are kept together, so neither outlives the other.
        User.Save();
        Save();
        return true;
    }

    // Only secure pages leave the game; a build with a wrong address opens nothing.
    private static void OpenPage(string url)
    {
        if (!LinkPolicy.IsHttps(url))
        {
            Log.Warning("[SNSFollowManager] the page address is not https, not opened: " + url);
            return;
        }
        Application.OpenURL(url);
    }

    private void Load()
    {
        _followedList.Clear();
        string text = FileSaveUtil.Load(PATH_FILE, true, true);
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("SNSFollow 데이터(json)가 null 입니다.");
            return;
        }
        JSONNode? node = JSONNode.TryParse(text);
        if (node is null || !node.IsArray)
        {
            Log.Info("SNSFollow 데이터(node)가 null 입니다..");
            return;
        }
        foreach (JSONNode element in node)
        {
            if (!int.TryParse(element.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) continue;
            if (!Enum.IsDefined(typeof(ESocialPlatform), number))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}, {1}가 SNS 타입에 정의되지 않았습니다.", number, element.Value));
                continue;
            }
            var platform = (ESocialPlatform)number;
            if (!_followedList.Contains(platform)) _followedList.Add(platform);
        }
        Log.Info("SNSFollow 유저 데이터 Load에 성공했습니다.");
    }

    private void Save()
    {
        var array = new JSONArray();
        foreach (ESocialPlatform p in _followedList) array.Add(((int)p).ToString(CultureInfo.InvariantCulture));
        if (FileSaveUtil.Save(PATH_FILE, array.ToString(), true, true)) Log.Info("SNSFollow 유저 데이터 Save에 성공했습니다.");
        else Log.Error("[SNSFollowManager] the follow file could not be written.");
    }

    /// <summary>Forgets the manager and its popup (a new run; tests).</summary>
    internal static void ResetForNewRun()
    {
        if (_instance?._snsFollowView is { } v && EngineObject.IsAlive(v)) EngineObject.Destroy(v.GameObject);
        _instance = null;
    }
}
