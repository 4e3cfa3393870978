/*
 * Checks a component that shows a list of objects while it is enabled and hides them when it is
 * disabled. Showing waits for the next frame, hiding is immediate, so the tests look both before
 * and after a step. Empty and destroyed entries must not stop the rest.
 */
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Toolkit;

public sealed class VisibleFollowerTests : ToolkitTestBase
{
    private readonly GameObject _owner = new("owner");
    private readonly GameObject _a = new("a");
    private readonly GameObject _b = new("b");
    private readonly VisibleFollower _follower;

    public VisibleFollowerTests()
    {
        _a.SetActive(false);
        _b.SetActive(false);
        // The owner is inactive before the component is added, so the list is filled before a test
        // enables it. The null entry makes each test cover an empty slot.
        _owner.SetActive(false);
        _follower = _owner.AddComponent<VisibleFollower>();
        _follower.Followers = new List<GameObject?> { _a, null, _b };
    }

    [Fact]
    public void Followers_appear_a_frame_after_enabling_and_vanish_at_once_on_disabling()
    {
        _owner.SetActive(true);
        Assert.False(_a.ActiveSelf);
        Game.Step();
        Assert.True(_a.ActiveSelf);
        Assert.True(_b.ActiveSelf);
        _owner.SetActive(false);
        Assert.False(_a.ActiveSelf);
        Assert.False(_b.ActiveSelf);
        Assert.Equal(0, Logs.Count(LogType.Error) + Logs.Count(LogType.Exception));
    }

    [Fact]
    public void Enabling_and_disabling_in_one_frame_leaves_the_followers_hidden()
    {
        _owner.SetActive(true);
        // Only the component is disabled, not its object, and the pending show must be dropped.
        _follower.Enabled = false;
        Game.Step(3);
        Assert.False(_a.ActiveSelf);
        Assert.False(_b.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_follower_is_skipped()
    {
        // The dead object stays in the list, ahead of _b.
        EngineObject.Destroy(_a);
        _owner.SetActive(true);
        Game.Step(2);
        Assert.True(_b.ActiveSelf);
        Assert.Equal(0, Logs.Count(LogType.Exception));
    }
}
