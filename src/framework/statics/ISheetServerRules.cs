namespace Quillmark.Statics;

/// <summary>
/// What the sheet loader may do on the network: which server addresses it reaches and how long one
/// request may take. <see cref="Helper.ServerRules"/> holds the one in use: https only, 15 seconds a
/// request, unless a test serves sheets from this machine or waits less.
/// </summary>
public interface ISheetServerRules
{
    /// <summary>Whether the loader may ask this absolute address for sheets; a refused one loads the packaged sheets.</summary>
    bool Allows(Uri address);

    /// <summary>How long one server request may take before the loader gives up on it.</summary>
    TimeSpan RequestTimeout { get; }
}
