namespace Quillmark.Util;

/// <summary>
/// Guards resource paths: a path is resolved below the packaged resource root, so a path that climbs
/// out of it ("..", a drive or a home folder) names no resource at all.
/// </summary>
public static class ResourcePath
{
    public static bool IsInsideRoot(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.IndexOf('\0') >= 0 || path.Contains(':') || path[0] == '~') return false;
        int depth = 0;
        foreach (string part in path.Replace('\\', '/').Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (--depth < 0) return false;
            }
            else depth++;
        }
        return depth > 0;
    }
}
