namespace Vellicor;

/// <summary>Identifies the game assembly.</summary>
public static class VellicorInfo
{
    public const string Name = "Vellicor";
}
