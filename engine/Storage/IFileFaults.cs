namespace Engine;

/// <summary>
/// The faults a disk can raise where <see cref="GuardedFile"/> reads a file or keeps its damaged copy,
/// and where <see cref="AtomicFile"/> puts a finished write in place. <see cref="GuardedFile.Faults"/>
/// holds the one in use: the real disk's own (none injected) unless a test scripted a denied read,
/// a full disk or a power cut.
/// </summary>
public interface IFileFaults
{
    /// <summary>The exception to raise instead of reading this full path, or null to read it.</summary>
    Exception? BeforeRead(string fullPath);

    /// <summary>The exception to raise instead of keeping the damaged copy of this full path, or null to copy it.</summary>
    Exception? BeforeCopy(string fullPath);

    /// <summary>
    /// The exception to raise once the temporary beside this full path is flushed and before it is
    /// renamed over the target, or null to commit: the write is cut short there, as by a power cut.
    /// </summary>
    Exception? BeforeCommit(string fullPath);
}
