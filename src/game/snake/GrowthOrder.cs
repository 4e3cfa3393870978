using Engine;

namespace Vellicor;

/// <summary>
/// The order a growth pass takes the enemies in: the living before the dead, and among each the
/// farthest from a point (the player's head) first. The comparison is made once and reads the point
/// from a field: a lambda capturing it would be a new closure at every pass.
/// </summary>
internal sealed class GrowthOrder<T> where T : SnakeBase_TimeAttack
{
    public Vector3 From;

    public GrowthOrder() => Compare = FarthestLiveFirst;

    public Comparison<T> Compare { get; }

    /// <summary>Orders <paramref name="snakes"/> for a pass from <paramref name="from"/>.</summary>
    public void Sort(List<T> snakes, Vector3 from)
    {
        From = from;
        snakes.Sort(Compare);
    }

    private int FarthestLiveFirst(T a, T b)
    {
        if (a.IsDead != b.IsDead) return a.IsDead ? 1 : -1;
        float da = (a.HeadTF.Position - From).SqrMagnitude, db = (b.HeadTF.Position - From).SqrMagnitude;
        return db.CompareTo(da);
    }
}
