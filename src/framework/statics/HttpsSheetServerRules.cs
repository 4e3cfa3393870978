namespace Quillmark.Statics;

/// <summary>The shipped rules: sheets come over https only, and a request has 15 seconds.</summary>
public sealed class HttpsSheetServerRules : ISheetServerRules
{
    public static readonly HttpsSheetServerRules Instance = new();

    private HttpsSheetServerRules() { }

    public bool Allows(Uri address) => address.Scheme == Uri.UriSchemeHttps;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(15);
}
