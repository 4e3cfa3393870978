namespace Engine;

/// <summary>The real disk: nothing is injected, whatever fails fails on its own.</summary>
public sealed class DiskFileFaults : IFileFaults
{
    public static readonly DiskFileFaults Instance = new();

    private DiskFileFaults() { }

    public Exception? BeforeRead(string fullPath) => null;

    public Exception? BeforeCopy(string fullPath) => null;

    public Exception? BeforeCommit(string fullPath) => null;
}
