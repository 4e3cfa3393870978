namespace Engine;

/// <summary>
/// Things a frame did for the first time that a frame log should name beside it (a template built,
/// a screen's sprites painted). Off (the default), a note costs a flag test and nothing is kept.
/// </summary>
public static class FrameNotes
{
    private static readonly List<string> s_notes = new();

    public static bool Enabled { get; set; }

    public static void Add(string note)
    {
        if (!Enabled) return;
        lock (s_notes) s_notes.Add(note);
    }

    /// <summary>The notes since the last call, joined ("" when none), and starts again.</summary>
    public static string Take()
    {
        lock (s_notes)
        {
            if (s_notes.Count == 0) return string.Empty;
            string all = string.Join("; ", s_notes);
            s_notes.Clear();
            return all;
        }
    }
}
