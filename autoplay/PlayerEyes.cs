using Engine;
using Engine.UI;
using Sdk;
using Sdk.Ui;
using Vellicor.Team;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Autoplay;

/// <summary>The kinds of screen the scripted player tells apart; each has one answer.</summary>
public enum ScreenKind
{
    None,
    /// <summary>A stand-in's own screen above the game: consent, an ad, the review prompt.</summary>
    StandIn,
    /// <summary>A match being played, the player's snake alive.</summary>
    Match,
    Revive,
    TeamRevive,
    BoostPopup,
    ShadowSkin,
    TimeAttackReward,
    InfiniteReward,
    TeamReward,
    GameOver,
    Ranking,
    Lobby,
}

/// <summary>A screen the player sees: its kind and the view that shows it (null for the match and the stand-ins).</summary>
public readonly record struct Sight(ScreenKind Kind, Component? View);

/// <summary>
/// What the scripted player sees: which screens are up, in the order a person would deal with them
/// (the topmost first), and what is on the field around its snake. It reads only what the screen
/// shows: the views that are up, their buttons, the snakes and the feed.
/// </summary>
public static class PlayerEyes
{
    // Topmost first: a stand-in's screen covers everything, a popup covers the screen under it.
    private static readonly (ScreenKind Kind, Func<Component?> Find)[] s_screens =
    {
        (ScreenKind.Revive, Live<ReviveView>),
        (ScreenKind.TeamRevive, Live<ReviveView_Team>),
        (ScreenKind.BoostPopup, () => Live<BoostPopupView>() is { IsClosing: false } b ? b : null),
        (ScreenKind.ShadowSkin, Live<SkinRewardView>),
        (ScreenKind.TimeAttackReward, Live<RewardView_TimeAttack>),
        (ScreenKind.InfiniteReward, Live<Vellicor.Infinite.RewardView_Infinite>),
        (ScreenKind.TeamReward, Live<RewardView_Team>),
        (ScreenKind.GameOver, Live<GameOverView>),
        (ScreenKind.Ranking, () => (Component?)Live<RankingView>() ?? Live<RankingView_Team>()),
    };

    /// <summary>The stand-in's topmost modal screen, if one is up.</summary>
    public static SimScreen? StandIn => PlatformServices.HasCurrent ? PlatformServices.Current.Layer.TopModal : null;

    /// <summary>The match being played and the player's living snake in it, if any.</summary>
    public static (IFieldSetting Field, IFieldSnake Player)? Match =>
        GameStateManager.State == EGameState.Playing && GameModeManager.FieldSetting is { } f && f.Player is { } p && !p.IsDead
            ? (f, p) : null;

    /// <summary>The lobby, when it is up and nothing else is.</summary>
    public static LobbyView? Lobby => GameStateManager.State == EGameState.Ready && Vellicor.Lobby.View is { IsShown: true } lobby ? lobby : null;

    /// <summary>Every game screen that is up, topmost first (stand-ins, the match and the lobby aside).</summary>
    public static IEnumerable<Sight> Screens()
    {
        foreach ((ScreenKind kind, Func<Component?> find) in s_screens)
            if (find() is { } view) yield return new Sight(kind, view);
    }

    public static bool IsShown(Button? b) =>
        b is not null && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy && b.Interactable;

    /// <summary>The screen position (origin bottom-left) of a UI element's centre.</summary>
    public static Vector2 Centre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>A shown button of that name under a view.</summary>
    public static Button? Child(Component root, string name) =>
        root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name && IsShown(b));

    /// <summary>The nearest unclaimed feed that is not hard by a wall, as a direction from the head; zero when none.</summary>
    public static Vector3 NearestFeed(IFieldSetting field, Vector3 head)
    {
        Vector3 want = Vector3.Zero;
        float best = float.MaxValue;
        foreach (GameItem item in EngineObject.FindObjectsOfType<GameItem>())
        {
            if (item.Type != EGameItemType.Feed || item.Claimed || !item.GameObject.ActiveInHierarchy) continue;
            Vector3 p = item.Transform.Position;
            // Feed hard by a wall is left alone: chasing it pins the snake to the wall.
            if (!field.IsInsideField(p + (p - head).Normalized * 12f)) continue;
            float d = (p - head).SqrMagnitude;
            if (d < best) { best = d; want = p - head; }
        }
        return want;
    }

    /// <summary>The way away from bigger snakes close by, their heads most of all; zero when none is near.</summary>
    public static Vector3 AwayFromBigger(IFieldSnake player, Vector3 head)
    {
        Vector3 push = Vector3.Zero;
        foreach (SnakeBase_TimeAttack s in EngineObject.FindObjectsOfType<SnakeBase_TimeAttack>())
        {
            if (ReferenceEquals(s, player) || s.IsDead || s.Level < player.Level || !s.GO.ActiveInHierarchy || s is Boss) continue;
            for (LinkedListNode<ISnakePart>? n = s.HeadNode; n is not null; n = n.Next)
            {
                if (n.Value is not Component c) continue;
                Vector3 away = head - c.Transform.Position;
                away.y = 0f;
                float reach = n == s.HeadNode ? 30f : 14f;
                float d = away.Magnitude;
                if (d < 1e-3f || d > reach) continue;
                push += away / d * ((reach - d) / reach);
            }
        }
        return push;
    }

    /// <summary>The nearest body segment of the biggest living rival.</summary>
    public static Vector3? NearestBiggerBody(IFieldSnake player, Vector3 head)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        SnakeBase_TimeAttack[] rivals = EngineObject.FindObjectsOfType<SnakeBase_TimeAttack>()
            .Where(s => !ReferenceEquals(s, player) && !s.IsDead && s.GO.ActiveInHierarchy && s is not Boss).ToArray();
        if (rivals.Length == 0) return null;
        int top = rivals.Max(s => s.Level);
        foreach (SnakeBase_TimeAttack s in rivals)
        {
            if (s.Level < top) continue;
            for (LinkedListNode<ISnakePart>? n = s.HeadNode?.Next; n is not null; n = n.Next)
            {
                if (n.Value is not Component c) continue;
                float d = (c.Transform.Position - head).SqrMagnitude;
                if (d < bestD) { bestD = d; best = c.Transform.Position; }
            }
        }
        return best;
    }

    private static T? Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(v => EngineObject.IsAlive(v) && v.GameObject.ActiveInHierarchy);
}
