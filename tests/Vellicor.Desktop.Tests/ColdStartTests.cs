using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Quillmark.Core;

namespace Vellicor.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class ColdStartTests
{
    [Fact]
    public void The_cold_start_measurement_ends_on_the_first_frame_the_lobby_shows_with_what_it_draws_painted()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vellicor-desktop-" + Guid.NewGuid().ToString("N")[..8]);
        TextWriter stdout = Console.Out;
        var captured = new StringWriter();
        try
        {
            // A returning player: the full lobby with its buttons and icons, not the first visit's bare tap-to-start.
            Assert.True(Storage.TrySetDataPath(dir, out _));
            UserData.TotalAttemptCount = 2;
            Assert.True(UserData.Save());
            Console.SetOut(captured);
            DesktopOptions o = DesktopOptions.Parse(new[] { "--measure-cold-start", "--data-dir", dir }, out _)!;
            Assert.Equal(0, Program.Run(o));
        }
        finally
        {
            Console.SetOut(stdout);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        string output = captured.ToString();
        Assert.Matches(new Regex(@"^cold start: \d+ ms from process start to the first frame of the game scene with the lobby shown \(\d+ frames\)$", RegexOptions.Multiline), output);

        // It stopped with the loading screen gone and the lobby up, not while the loader still covered it.
        Assert.True(Loader.IsDone);
        Assert.Null(EngineObject.FindObjectOfType<Loader>(true));
        Assert.True(Lobby.View is { } view && view.GameObject.ActiveInHierarchy);

        // Headless, the run paints what a window would have drawn; screens not shown yet stay unpainted.
        var drawn = new List<Texture2D>();
        World.Current.GetService<UiSystem>().Visit((g, s) =>
        {
            if (s.Alpha > 0.001f && g.DrawColor.a > 0.001f && g.MainTexture is { } t) drawn.Add(t);
        });
        Assert.NotEmpty(drawn);
        Assert.All(drawn, t => Assert.False(t.IsPaintPending, t.Name + " was drawn but never painted"));
        Assert.Contains(EngineObject.FindObjectsOfType<Image>(true), i => i.Sprite?.Texture is { IsPaintPending: true });
    }
}
