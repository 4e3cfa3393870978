using Engine;

namespace Quillmark.Util;

/// <summary>
/// Writes square screenshots as PNG files inside the app's data folder. The folder is a path
/// relative to the data folder and the file name a plain name: anything that would leave the data
/// folder is refused with an error line.
/// </summary>
public static class ScreenShotUtil
{
    public enum EOutputPostProcessing { None = 0, ChangeScale = 1 }

    /// <summary>Below this size the picture gets a softening bilinear pass before it is written.</summary>
    public const int SoftenBelow = 1024;

    /// <summary>
    /// Renders <paramref name="camera"/> into a square picture of <paramref name="outputSize"/> pixels and
    /// writes it as PNG to <paramref name="folder"/>/<paramref name="fileName"/> in the data folder. The render
    /// target made for it is freed; a camera's own target is read as it stands and left as it was.
    /// Returns the full path written, or null.
    /// </summary>
    public static string? SaveScene(string? folder, string? fileName, Camera? camera, int outputSize)
    {
        if (!TryResolve(folder, fileName, out _, out _)) return null;
        if (!EngineObject.IsAlive(camera))
        {
            Log.Error("[ScreenShotUtil.SaveScene] 카메라가 지정되지 않았습니다.");
            return null;
        }
        if (outputSize <= 0)
        {
            Log.Error("[ScreenShotUtil.SaveScene] outputSize 가 정상적이지 않습니다.");
            return null;
        }
        Texture2D? picture = CameraCapture.Capture(camera!, outputSize, outputSize);
        if (picture is null)
        {
            Log.Error("[ScreenShotUtil.SaveScene] 화면을 그릴 수 없습니다 (no drawing backend).");
            return null;
        }
        return SaveTexture(folder, fileName, picture);
    }

    /// <summary>
    /// Writes a captured square picture to <paramref name="folder"/>/<paramref name="fileName"/> in the
    /// data folder (".png" is appended when the name has none). Returns the full path written, or null.
    /// </summary>
    public static string? SaveTexture(string? folder, string? fileName, Texture2D? picture)
    {
        if (!TryResolve(folder, fileName, out string? dir, out string? name)) return null;
        if (picture is null || picture.IsDestroyed)
        {
            Log.Error("[ScreenShotUtil.SaveScene] 텍스쳐가 정상적이지 않습니다.");
            return null;
        }
        if (picture.Width < SoftenBelow) TextureScaleUtil.ChangeScale(picture, picture.Width, picture.Height, true);
        string full = Path.Combine(dir!, name!);
        try
        {
            AtomicFile.WriteAllBytes(full, PngFile.Encode(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ScreenShotUtil.SaveScene] " + e.Message);
            return null;
        }
        Log.Info("<color=#00ff55>화면 저장을 완료했습니다.</color>\n" + folder!.TrimEnd('/') + "/" + name);
        return full;
    }

    /// <summary>
    /// Checks the folder and the file name and creates the folder: the folder must stay inside the
    /// data folder, and the file name must be a plain name without folders.
    /// </summary>
    public static bool TryResolve(string? folder, string? fileName, out string? directory, out string? checkedName)
    {
        directory = null;
        checkedName = null;
        if (string.IsNullOrEmpty(folder))
        {
            Log.Error("[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다.");
            return false;
        }
        string trimmed = folder.EndsWith('/') ? folder[..^1] : folder;
        string? dir = trimmed.Length == 0 ? null : Storage.Resolve(trimmed);
        if (dir is null)
        {
            Log.Error("[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다. 데이터 폴더 안의 경로만 쓸 수 있습니다: " + folder);
            return false;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ScreenShotUtil.SaveScene] " + e.Message);
            return false;
        }
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[ScreenShotUtil.SaveScene] 파일 이름이 지정되지 않았습니다.");
            return false;
        }
        if (!IsPlainFileName(fileName))
        {
            Log.Error("[ScreenShotUtil.SaveScene] 파일 이름이 정상적이지 않습니다: " + fileName);
            return false;
        }
        directory = dir;
        checkedName = fileName.Contains(".png", StringComparison.Ordinal) ? fileName : fileName + ".png";
        return true;
    }

    private static bool IsPlainFileName(string name)
    {
        if (name is "." or "..") return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && name.Trim().Length > 0;
    }
}
