namespace Engine.Testing;

/// <summary>
/// The disk faults a test scripts: each answer is a delegate the test sets; what it leaves alone
/// raises nothing, as on the real disk.
/// </summary>
public sealed class ScriptedFileFaults : IFileFaults
{
    public Func<string, Exception?> Read { get; set; } = DiskFileFaults.Instance.BeforeRead;
    public Func<string, Exception?> Copy { get; set; } = DiskFileFaults.Instance.BeforeCopy;

    public Exception? BeforeRead(string fullPath) => Read(fullPath);
    public Exception? BeforeCopy(string fullPath) => Copy(fullPath);

    /// <summary>Installs a fresh script as the guarded reads' faults and returns it.</summary>
    public static ScriptedFileFaults Install()
    {
        var faults = new ScriptedFileFaults();
        GuardedFile.Faults = faults;
        return faults;
    }
}
