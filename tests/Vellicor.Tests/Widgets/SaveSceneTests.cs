/*
 * Checks that ScreenShotUtil.SaveScene writes a camera picture to disk, and that it returns null
 * and writes no file when the camera or the drawing backend is missing. The picture comes from the
 * static CameraCapture.Provider, which one test fills with a fake and Dispose clears again.
 */
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Widgets;

public sealed class SaveSceneTests : WidgetTestBase
{
    /// <summary>
    /// Stands in for rendering: returns an opaque texture of one colour in the requested size and
    /// counts the calls, so a test can tell that one save captures once.
    /// </summary>
    private sealed class FakeCapture : ICameraCapture
    {
        public int Calls;
        public Texture2D? Capture(Camera camera, int width, int height)
        {
            Calls++;
            var t = new Texture2D(width, height);
            t.Pixels.Fill(new Color32(10, 200, 30, 255));
            return t;
        }
    }

    public override void Dispose()
    {
        // The provider is static and would outlive this test; the test without a drawing backend
        // depends on finding it null.
        CameraCapture.Provider = null;
        base.Dispose();
    }

    [Fact]
    public void A_camera_picture_is_written_as_png_inside_the_data_folder()
    {
        var fake = new FakeCapture();
        CameraCapture.Provider = fake;
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        // The folder is given with a trailing slash, which must not show in the returned path.
        string? path = ScreenShotUtil.SaveScene("shots/", "scene", cam, 1024);
        Assert.Equal(Path.Combine(Game.DataDir, "shots", "scene.png"), path);
        Assert.Equal(1, fake.Calls);
        byte[] png = File.ReadAllBytes(path!);
        // These are the first four bytes of the PNG signature, so the file holds encoded PNG data
        // and not raw pixels.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.True(Logs.Contains("화면 저장을 완료했습니다."));
    }

    [Fact]
    public void Without_a_camera_or_a_drawing_backend_nothing_is_written()
    {
        Assert.Null(ScreenShotUtil.SaveScene("shots", "a", null, 64));
        Assert.True(Logs.Contains("[ScreenShotUtil.SaveScene] 카메라가 지정되지 않았습니다."));
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        // The camera is valid this time and no provider is installed, so the missing backend is
        // what makes the call return null.
        Assert.Null(ScreenShotUtil.SaveScene("shots", "b", cam, 64));
        Assert.True(Logs.Contains("화면을 그릴 수 없습니다"));
        Assert.Empty(Directory.GetFiles(Game.DataDir, "*.png", SearchOption.AllDirectories));
    }
}
