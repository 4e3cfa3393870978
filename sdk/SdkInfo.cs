namespace Sdk;

/// <summary>Marks the stand-in services assembly.</summary>
public static class SdkInfo
{
    public const string Name = "Sdk";
}
