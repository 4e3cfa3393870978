using System.Collections;
using Engine;

namespace Quillmark.Util;

/// <summary>
/// Steps routine objects once per frame on one scene component that survives scene loads.
/// A job is stepped once inside <see cref="AddJob"/>, then once a frame until it reports the end,
/// is removed, or throws.
/// </summary>
public sealed class UpdateService : Behaviour
{
    /// <summary>The largest length of the key snapshot.</summary>
    public const int ArrayLimit = 0x7FFFFFC7;

    private static UpdateService? instance;
    private static World? instanceWorld;
    private static readonly Dictionary<int, (IEnumerator Job, Action<int>? Callback)> jobs = new();
    private static int[] keys = new int[4];
    private static int lastKey;

    internal static int SnapshotLength => keys.Length;
    internal static int JobCount => jobs.Count;
    internal static bool HasLiveInstance => IsLive(instance);

    /// <summary>Registers a job and returns its key. Every registration gets a key of its own.</summary>
    public static int AddJob(IEnumerator job, Action<int>? callback)
    {
        if (job is null) throw new ArgumentNullException(null, "UpdateService : job is null");

        if (!IsLive(instance))
        {
            var go = new GameObject("UpdateService");
            DontDestroyOnLoad(go);
            instance = go.AddComponent<UpdateService>();
            instanceWorld = World.Current;
        }

        int key = NextKey();
        if (job.MoveNext())
        {
            jobs[key] = (job, callback);
        }
        else
        {
            callback?.Invoke(key);
        }
        return key;
    }

    public static bool ContainsJob(int key) => jobs.ContainsKey(key);

    public static bool RemoveJob(int key) => jobs.Remove(key);

    /// <summary>Forgets every job and the live component (a fresh world in tests).</summary>
    internal static void ResetAll()
    {
        jobs.Clear();
        keys = new int[4];
        instance = null;
        instanceWorld = null;
        lastKey = 0;
    }

    /// <summary>Runs one pass now, as the component does each frame.</summary>
    internal static void RunPassForTests() => UpdateJob();

    private static bool IsLive(UpdateService? s) =>
        s is not null && !s.IsDestroyed && ReferenceEquals(instanceWorld, World.Current);

    // Keys count up and skip 0 and any key still registered, so two jobs never share one,
    // even after the counter wraps.
    private static int NextKey()
    {
        do
        {
            lastKey = lastKey == int.MaxValue ? 1 : lastKey + 1;
        } while (jobs.ContainsKey(lastKey));
        return lastKey;
    }

    internal static int GetOptimalCapacity(int count)
    {
        if (count < 4) return 4;
        if (count >= ArrayLimit) return ArrayLimit;
        if (count > 1 << 30) return ArrayLimit;
        int n = 4;
        while (n < count) n <<= 1;
        return n;
    }

    private static void UpdateJob()
    {
        int count = jobs.Count;
        if (count < 1) return;
        if (keys.Length < count) keys = new int[GetOptimalCapacity(count)];
        jobs.Keys.CopyTo(keys, 0);

        int bound = Math.Min(keys.Length, count);
        for (int i = 0; i < bound; i++)
        {
            int key = keys[i];
            try
            {
                if (!jobs.TryGetValue(key, out var entry)) continue;
                if (entry.Job.MoveNext()) continue;
                jobs.Remove(key);
                entry.Callback?.Invoke(key);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                jobs.Remove(key);
            }
        }
    }

    protected override void Awake()
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(GameObject);
        instance = this;
        instanceWorld = World.Current;
    }

    protected override void Update()
    {
        if (ReferenceEquals(instance, this)) UpdateJob();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            instanceWorld = null;
        }
    }
}
