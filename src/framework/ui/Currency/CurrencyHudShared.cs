using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// The class-wide registry of enabled currency counters, keyed by their concrete class. Each counter
/// base keeps its own instance, so counters of different amount kinds never meet.
/// </summary>
internal sealed class CurrencyHudRegistry<THud, TValue> where THud : Behaviour
{
    /// <summary>The enabled counters of one class, oldest first, and the last refresh of them.</summary>
    internal sealed class HUDInfos
    {
        /// <summary>-1 until the first refresh, so a change in the very first frame is not taken for a repeat.</summary>
        public int LastRefreshFrame = -1;
        /// <summary>The amount of that refresh: a second, different change in the same frame still lands.</summary>
        public TValue? LastRefreshValue;
        public readonly List<THud> List = new();
    }

    // Created when the first counter is enabled; until then a refresh has nobody to reach.
    private Dictionary<Type, HUDInfos>? _hudDict;

    public void Add(THud hud)
    {
        _hudDict ??= new Dictionary<Type, HUDInfos>();
        Infos(hud.GetType()).List.Add(hud);
    }

    public void Remove(THud hud)
    {
        if (_hudDict is not null && _hudDict.TryGetValue(hud.GetType(), out HUDInfos? infos)) infos.List.Remove(hud);
    }

    /// <summary>
    /// Refreshes every enabled counter of <paramref name="type"/>: the most recently enabled one with
    /// animation, the others skipping it.
    /// </summary>
    public void RefreshAll(Type type, TValue value, bool force, Action<THud, TValue, bool> refresh)
    {
        if (_hudDict is null) return;
        HUDInfos infos = Infos(type);
        int frame = Time.FrameCount;
        // Every enabled counter forwards the same change, so only the first call of a frame with a
        // given amount does the work; a different amount in the same frame is a new change.
        if (!force && infos.LastRefreshFrame == frame && EqualityComparer<TValue>.Default.Equals(infos.LastRefreshValue, value)) return;
        infos.LastRefreshFrame = frame;
        infos.LastRefreshValue = value;
        bool first = true;
        List<THud> list = infos.List;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A display hook may disable a counter on the way, shortening the list under us.
            if (i >= list.Count) continue;
            THud hud = list[i];
            if (!EngineObject.IsAlive(hud)) continue;
            refresh(hud, value, !first);
            first = false;
        }
    }

    /// <summary>The most recently enabled counter of <paramref name="type"/> that is still enabled, or null.</summary>
    public THud? GetFocused(Type type)
    {
        if (_hudDict is null) return null;
        List<THud> list = Infos(type).List;
        for (int i = list.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(list[i])) return list[i];
        return null;
    }

    public void Reset() => _hudDict = null;

    private HUDInfos Infos(Type type)
    {
        if (!_hudDict!.TryGetValue(type, out HUDInfos? infos))
        {
            infos = new HUDInfos();
            _hudDict[type] = infos;
        }
        return infos;
    }
}

/// <summary>
/// One gain's flight through the fly-to-counter effect: launches the icons, waits for the effect's
/// report and then for the first icon to land. Afterwards <see cref="Length"/> is the count-up length
/// (from the first landing to the last), or <see cref="TimedOut"/> is set when the report never came.
/// </summary>
internal sealed class CurrencyFxFlight
{
    /// <summary>Game seconds a gain waits for the effect's report before it is counted in at once.</summary>
    public const float ReportTimeLimit = 3f;

    /// <summary>The shortest count-up, also used when no icons fly.</summary>
    public const float MinLength = 0.25f;

    public float Length { get; private set; } = MinLength;
    public bool TimedOut { get; private set; }

    /// <summary>
    /// The picture and size of the flying icons: the counter's own fly icon when set, else the counter
    /// icon's picture at the icon's size, else none (the effect keeps its icons as they are).
    /// </summary>
    public static (Sprite? Sprite, Vector2 Size) PickIcon(Sprite? fxIcon, Vector2 fxSize, Image? icon)
    {
        if (fxIcon is not null) return (fxIcon, fxSize);
        if (icon is not null && icon.Sprite is not null) return (icon.Sprite, icon.RectTransform.Size);
        return (null, Vector2.Zero);
    }

    /// <summary>Run nested in the counter's routine: it plays in the same step and resumes it on the first landing.</summary>
    public IEnumerator Run(CurrencyEffector fx, Sprite? sprite, Vector2 size, int count)
    {
        bool reported = false;
        float wait = 0f;
        fx.Play(sprite, size, count, (minAbsorbTime, maxAbsorbTime) =>
        {
            reported = true;
            wait = minAbsorbTime;
            Length = MathF.Max(MinLength, maxAbsorbTime - minAbsorbTime);
        });
        // The report may never come (the effect hidden, disabled or its burst stopped). After the
        // limit the gain lands at once: a gain is never lost.
        float waited = 0f;
        while (!reported)
        {
            if (waited >= ReportTimeLimit)
            {
                TimedOut = true;
                yield break;
            }
            yield return null;
            waited += Time.DeltaTime;
        }
        float w = 0f;
        while (w < wait)
        {
            yield return null;
            w += Time.DeltaTime;
        }
    }
}
