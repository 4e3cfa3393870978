namespace Quillmark.Util.AppleIconGeneratorV2;

/// <summary>
/// The build step that copies alternative app icons into an iOS project. This game is built for
/// the desktop and for one mobile platform only, so the step has nothing to copy and does nothing.
/// </summary>
public static class AppleMultipleIconsHelper
{
    public static void CopyAssetsToXCode(string? projectPath)
    {
    }
}
