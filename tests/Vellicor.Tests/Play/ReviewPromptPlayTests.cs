using Engine;
using Quillmark.Core;
using Sdk;

namespace Vellicor.Tests.Play;

/// <summary>
/// The third attempt's review prompt, in the real game: it lays itself over the lobby once the
/// loading screen has gone, and the next start, still at three attempts, brings no second one.
/// </summary>
public sealed class ReviewPromptPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-review-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Plays a start until the scripted player has started a match from the lobby; what was on screen when a review dialog first came up.</summary>
    private (bool shown, bool loaderUp, bool lobbyShown) StartAndWatch()
    {
        using var g = new PlayedGame(_dir);
        (bool, bool, bool) seen = (false, false, false);
        bool started = g.PlayUntil(() =>
        {
            if (!seen.Item1 && PlatformServices.Current.Context.Layer.TopModal is { Kind: "review" })
                seen = (true, EngineObject.FindObjectOfType<Loader>() is not null, Lobby.View is { IsShown: true });
            return GameStateManager.IsPlaying;
        }, 60);
        Assert.True(started, "no match started from the lobby: " + g.Story);
        return seen;
    }

    [Fact]
    public void The_review_prompt_shows_over_the_lobby_once_and_not_again_on_the_next_start()
    {
        using (var first = new PlayedGame(_dir))
        {
            Assert.True(first.PlayUntil(() => first.InLobby, 30), "no lobby: " + first.Story);
            UserData.TotalAttemptCount = 3;
            Assert.True(UserData.Save());
        }

        (bool shown, bool loaderUp, bool lobbyShown) = StartAndWatch();
        Assert.True(shown, "no review prompt at three attempts");
        Assert.False(loaderUp, "the review prompt came up over the loading screen");
        Assert.True(lobbyShown, "the review prompt came up without the lobby behind it");

        Assert.False(StartAndWatch().shown, "a second review prompt on the next start");
    }
}
