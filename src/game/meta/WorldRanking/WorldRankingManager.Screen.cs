using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Quillmark.Util.STM;

namespace Vellicor.WorldRanking;

public sealed partial class WorldRankingManager
{
    public const string PATH_VIEW = WorldRankingTemplates.PATH_VIEW;

    private static WorldRankingView? _view;

    /// <summary>The ranking screen, made from its template on first use and kept across scene loads; none when it cannot be made.</summary>
    public static WorldRankingView? WorldRankingView
    {
        get
        {
            if (EngineObject.IsAlive(_view)) return _view;
            _view = null;
            WorldRankingTemplates.Register();
            WorldRankingView? view = ObjectUtil.LoadAndInstantiate<WorldRankingView>(PATH_VIEW, null);
            if (view is null)
            {
                Instance._logger.Error("WorldRankingView", "WorldRankingManager UI/WorldRankingView에 프리팹이 없습니다.");
                return null;
            }
            EngineObject.DontDestroyOnLoad(view.GameObject);
            view.Init();
            _view = view;
            return view;
        }
    }

    private static void OpenScreen(Action? onHide)
    {
        // When the screen cannot open, the caller still hears that it is closed, or the lobby would wait for ever.
        WorldRankingView? view = WorldRankingView;
        if (view is not null && view.IsInSequence) return; // a request while the screen moves is ignored
        if (view is not null && view.Show(onHide)) return;
        // The press is answered either way: the player hears why nothing opened.
        Instance._logger.Error("OpenScreen", "the ranking screen cannot open: the board is not set up.");
        SimpleToastMessage.Show(LocaleKey.RANKING_UNAVAILABLE.Locale(), null);
        onHide?.Invoke();
    }
}
