using Engine;
using Quillmark.Core;
using Vellicor.Autoplay;
using Xunit.Abstractions;

namespace Vellicor.Tests.Play;

public sealed class ScriptedRoundsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-play-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly ITestOutputHelper _out;
    public ScriptedRoundsTests(ITestOutputHelper o) { _out = o; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Time_attack_round()
    {
        using var g = new PlayedGame(_dir);
        bool lobby = g.PlayUntil(() => g.InLobby, 30);
        _out.WriteLine(g.Story);
        Assert.True(lobby, g.Story);
        bool done = g.PlayUntil(() => g.Player.RoundsDone >= 1, 400);
        _out.WriteLine(g.Story);
        _out.WriteLine($"frames {g.Game.Host.FramesRun} revives {g.Player.RevivesTaken} stage {UserData.Stage} coins {User.Coin}");
        Assert.True(done, g.Story);
    }
}
