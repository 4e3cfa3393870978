namespace Vellicor;

/// <summary>The social platforms the follow popup offers, one row each.</summary>
public enum ESocialPlatform
{
    Unknown = 0,
    Youtube = 1,
    Tiktok = 2,
    Instagram = 3,
}
