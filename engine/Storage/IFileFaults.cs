namespace Engine;

/// <summary>
/// The faults a disk can raise where <see cref="GuardedFile"/> reads a file or keeps its damaged copy.
/// <see cref="GuardedFile.Faults"/> holds the one in use: the real disk's own (none injected) unless a
/// test scripted a denied read or a full disk.
/// </summary>
public interface IFileFaults
{
    /// <summary>The exception to raise instead of reading this full path, or null to read it.</summary>
    Exception? BeforeRead(string fullPath);

    /// <summary>The exception to raise instead of keeping the damaged copy of this full path, or null to copy it.</summary>
    Exception? BeforeCopy(string fullPath);
}
