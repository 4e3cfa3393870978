namespace Engine.Testing;

/// <summary>
/// The disk faults a test scripts: each answer is a delegate the test sets; what it leaves alone
/// raises nothing, as on the real disk.
/// </summary>
public sealed class ScriptedFileFaults : IFileFaults
{
    public Func<string, Exception?> Read { get; set; } = DiskFileFaults.Instance.BeforeRead;
    public Func<string, Exception?> Copy { get; set; } = DiskFileFaults.Instance.BeforeCopy;
    public Func<string, Exception?> Commit { get; set; } = DiskFileFaults.Instance.BeforeCommit;

    public Exception? BeforeRead(string fullPath) => Read(fullPath);
    public Exception? BeforeCopy(string fullPath) => Copy(fullPath);
    public Exception? BeforeCommit(string fullPath) => Commit(fullPath);

    /// <summary>Installs a fresh script as the disk's faults (guarded reads and atomic writes) and returns it.</summary>
    public static ScriptedFileFaults Install()
    {
        var faults = new ScriptedFileFaults();
        GuardedFile.Faults = faults;
        return faults;
    }
}
