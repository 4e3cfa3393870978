namespace Vellicor;

/// <summary>Identifies the game assembly.</summary>
public static class VellicorInfo
{
    public const string Name = "Vellicor";
    public const string Identifier = "com.quillmark.vellicor";

    /// <summary>Gives the platform layer the game's name and identifier (data folder, window title, reports).</summary>
    public static void Apply()
    {
        Engine.Application.ProductName = Name;
        Engine.Application.Identifier = Identifier;
    }
}
