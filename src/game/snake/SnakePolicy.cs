using Engine;
using Quillmark.Statics;

namespace Vellicor;

/// <summary>
/// One mode's rules for the shared snake core: which balance sheet it reads, how its snakes die, look
/// and score, and whom they pass through. The core (<see cref="SnakeBase_TimeAttack"/>, the player
/// core <see cref="PlayerSnake"/> and <see cref="Enemy_TimeAttack"/>) asks its policy at each of these
/// points; a mode's player and enemy classes only name their mode's policy. Policies hold no state: a
/// snake's own data (a team snake's membership) is read from the snake handed in.
/// </summary>
public class SnakePolicy
{
    /// <summary>Time attack: the core's own rules.</summary>
    public static readonly SnakePolicy TimeAttack = new();

    /// <summary>A float of this mode's balance sheet.</summary>
    public virtual float SheetValue(string key, float fallback) => Balance.Value<BalanceData_TimeAttack>(key, fallback);

    /// <summary>The name of this mode's balance sheet, for error lines.</summary>
    public virtual string SheetName => nameof(BalanceData_TimeAttack);

    /// <summary>The key of the magnet's duration.</summary>
    public virtual string MagnetDurationKey => BalanceData_TimeAttack.item_magnet_duration;

    /// <summary>The scale cap of growth.</summary>
    public virtual float ReadMaxScale() => SnakeBase_TimeAttack.DEFAULT_SCALE_CAP;

    /// <summary>Whether a death removes the body whatever the state of the match (else only while playing).</summary>
    public virtual bool AlwaysCutOnDeath => false;

    /// <summary>Whether a new segment is refused where the tail points outside the walls.</summary>
    public virtual bool AddBodyInsideFieldOnly => true;

    /// <summary>
    /// Whether the snake's outline lives on its skin material (width rule, material colour, the
    /// shield's width and one-colour flash, the white-name font). Without it the skin's own outline
    /// stays as it is, a shield gives every part's outline effect its own colour, and a white name
    /// changes only the text colour.
    /// </summary>
    public virtual bool UsesMaterialOutline => true;

    /// <summary>Whether the magnet item lasts longer by the player's item upgrades.</summary>
    public virtual bool MagnetTakesItemBonus => true;

    /// <summary>Whether the player's snake starts in the equipped skin (else in the skin its controller gave it).</summary>
    public virtual bool WearsEquippedSkin => true;

    /// <summary>Whether eaten feed counts toward the time-attack match score that the world ranking reads.</summary>
    public virtual bool CountsWorldRankingScore => true;

    /// <summary>Whether an enemy's set-up takes the sheet's enemy speed over the one handed to Init.</summary>
    public virtual bool EnemyTakesSheetSpeed => true;

    /// <summary>Whether an enemy's respawn clamps its stored segment count to the sheet's respawn range.</summary>
    public virtual bool ClampsRespawnBodyCount => true;

    /// <summary>Whether a new segment's bounce wave plays.</summary>
    public virtual bool BounceAllowed(SnakeBase_TimeAttack snake) => true;

    /// <summary>True for a snake that <paramref name="snake"/> neither eats nor is eaten by (a team mate).</summary>
    public virtual bool IgnoresContact(SnakeBase_TimeAttack snake, ISnakeBase other) => false;

    /// <summary>A segment has just joined the chain (a mode marks it as its own).</summary>
    public virtual void OnBodyAdded(SnakeBase_TimeAttack snake, ISnakeBody body) { }

    /// <summary>A bite into the snake's body has cut it (once per cut, not at a death).</summary>
    public virtual void OnBodyCut(SnakeBase_TimeAttack snake) { }

    /// <summary>Feed is about to be applied to the snake.</summary>
    public virtual void OnFeedApplied(SnakeBase_TimeAttack snake) { }

    /// <summary>The player's match score goes back to 0 at the start.</summary>
    public virtual void ResetMatchScore(SnakeBase_TimeAttack player) => Player_TimeAttack.Score = 0;

    /// <summary>The shield's outline colour of one frame (one part's, without a material outline).</summary>
    public virtual Color ShieldFlashColor() => new(Rand.Value, Rand.Value, Rand.Value, 1f);
}
