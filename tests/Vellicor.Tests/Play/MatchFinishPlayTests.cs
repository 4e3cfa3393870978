using Engine;
using Engine.UI;
using Vellicor.UI;

namespace Vellicor.Tests.Play;

/// <summary>
/// What a player sees of a real match from the lobby, played by the scripted player: the field
/// effects of eating, levelling, picking up and the shield, and the boss-fight banner after the clock.
/// </summary>
public sealed class MatchFinishPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-finish-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Counts effects handed out by each pool of the live spawner, frame by frame.</summary>
    private sealed class EffectWatch
    {
        private readonly Dictionary<InGameEffectType, int> _lastOut = new();
        private int _lastInkOut;
        private EffectManager? _seen;
        public readonly Dictionary<InGameEffectType, int> Spawned = new();
        public int Inks;
        public int PlayingFrames, FramesWithSpawner, FirstSpawnerFrame = -1;

        public void Sample()
        {
            EffectManager? fx = EffectManager.Current;
            if (GameStateManager.IsPlaying)
            {
                PlayingFrames++;
                if (fx is not null)
                {
                    FramesWithSpawner++;
                    if (FirstSpawnerFrame < 0) FirstSpawnerFrame = PlayingFrames;
                }
            }
            if (fx is null) return;
            if (!ReferenceEquals(fx, _seen))
            {
                _seen = fx;
                _lastOut.Clear();
                _lastInkOut = 0;
            }
            foreach (InGameEffectType type in Enum.GetValues<InGameEffectType>())
            {
                ObjectPool<Effect>? pool = fx.GetPool(type);
                if (pool is null) continue;
                int outNow = pool.CreatedCount - pool.Count;
                int before = _lastOut.GetValueOrDefault(type);
                if (outNow > before) Spawned[type] = Spawned.GetValueOrDefault(type) + outNow - before;
                _lastOut[type] = outNow;
            }
            int inkOut = 0;
            foreach (Quillmark.Statics.EColorType c in fx.InkColors)
                if (fx.GetInkPool(c) is { } p) inkOut += p.CreatedCount - p.Count;
            if (inkOut > _lastInkOut) Inks += inkOut - _lastInkOut;
            _lastInkOut = inkOut;
        }

        public override string ToString() =>
            $"{FramesWithSpawner}/{PlayingFrames} play frames with a spawner from frame {FirstSpawnerFrame}; " + string.Join(", ", Spawned.Select(kv => $"{kv.Key} {kv.Value}")) + $", ink {Inks}";
    }

    [Fact]
    public void A_first_match_from_the_lobby_shows_the_field_effects_and_the_boss_fight_banner()
    {
        using var g = new PlayedGame(_dir);
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);

        var watch = new EffectWatch();
        int bannerFrames = 0, bannerCentredFrames = 0;
        int rounds = g.Player.RoundsDone;
        bool done = g.PlayUntil(() =>
        {
            watch.Sample();
            IngameView? view = EngineObject.FindObjectOfType<IngameView>();
            Label? banner = view?.BossFightBanner;
            if (banner is not null && banner.GameObject.ActiveInHierarchy && BaseUI.FadeView is not { Alpha: > 0.05f })
            {
                bannerFrames++;
                if (banner.Transform is RectTransform rt && Math.Abs(rt.AnchoredPosition.x) < rt.Rect.width / 4f) bannerCentredFrames++;
            }
            return g.Player.RoundsDone > rounds && g.InLobby;
        }, 300);
        Assert.True(done, "the round did not come back to the lobby: " + g.Story);

        // The spawner comes with the first bite of the match and stays to its end; each kind of
        // effect the match calls for was handed out.
        Assert.True(watch.PlayingFrames > 1000 && watch.FirstSpawnerFrame is > 0 and < 90, watch.ToString());
        Assert.True(watch.FramesWithSpawner == watch.PlayingFrames - watch.FirstSpawnerFrame + 1, watch.ToString());
        foreach (InGameEffectType type in new[] { InGameEffectType.EatBubble, InGameEffectType.LevelUp, InGameEffectType.ItemEarnedEffect, InGameEffectType.ShieldRule, InGameEffectType.ShieldRuleAttack })
            Assert.True(watch.Spawned.GetValueOrDefault(type) > 0, $"no {type}: {watch}");

        // The banner slid through the middle of a clear screen, and the in-match screen went with it,
        // long before the fight's end would have taken it.
        Assert.True(bannerCentredFrames > 0, $"the BOSS FIGHT banner was never seen on a clear screen ({bannerFrames} frames active)");
        Assert.True(bannerFrames * PlayedGame.FrameTime < 2.5, $"the banner and its screen stayed {bannerFrames} frames");
    }
}
