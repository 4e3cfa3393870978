/*
 * Checks that a complete scene load destroys objects marked to survive loads but spares the
 * application object, and that an unknown scene name drops nothing. The first test registers a
 * small scene, launches until the app has its host, then loads that scene by name or by index.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Util;

namespace Vellicor.Tests.Startup;

public sealed class SceneUtilTests : StartupTestBase
{
    private const int Other = 7;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_complete_load_drops_the_objects_kept_across_loads_but_keeps_the_application_object(bool byName)
    {
        SceneManager.Register(Other, "Other", () => new GameObject("InOther"));
        Launch();
        // The application object is enough; its start-up may still be running.
        Assert.True(Game.StepUntil(() => App.HasHost, 60));
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var keptChild = new GameObject("KeptChild");
        keptChild.Transform.SetParent(kept.Transform, false);
        // Fetched before the load, so the later checks apply to this very instance and would not
        // accept a new one created in its place.
        App app = EngineObject.FindObjectsOfType<App>().Single();

        if (byName) SceneUtil.LoadSceneCompletely("Other");
        else SceneUtil.LoadSceneCompletely(Other);
        Game.Step(2);

        Assert.Equal(Other, SceneManager.ActiveSceneIndex);
        Assert.True(kept.IsDestroyed);
        Assert.True(keptChild.IsDestroyed);
        Assert.True(EngineObject.IsAlive(app));
        Assert.True(app.GameObject.IsKeptAcrossLoads);
        Assert.NotNull(GameObject.Find("InOther"));

        // An ordinary load afterwards keeps the application object still.
        SceneManager.LoadScene(Other);
        Game.Step();
        Assert.True(EngineObject.IsAlive(app));
    }

    [Fact]
    public void An_unknown_scene_name_is_reported_and_nothing_is_dropped()
    {
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        SceneUtil.LoadSceneCompletely("Nowhere");
        Game.Step();
        Assert.False(kept.IsDestroyed);
        // Checks the mark as well as the object, since losing the mark would let the next load
        // destroy it.
        Assert.True(kept.IsKeptAcrossLoads);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[SceneUtil.LoadSceneCompletely] no scene named Nowhere");
    }
}
