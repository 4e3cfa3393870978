/*
 * Exercises a component that carries a target's position, rotation or scale to a named anchor,
 * each channel on its own. The constructor builds a fresh scene for every test case: a target
 * under a shifted parent, two anchors and one curve. A test then calls a Change method, advances
 * time with Game.Step, and reads the target's transform, the running flag, the callback and the
 * log. Two steps amount to 0.25 s, and the expected halfway values depend on that.
 */
using Engine;
using Quillmark.Util.SimpleTF;
using static Quillmark.Util.SimpleTF.SimpleTransformer;

namespace Vellicor.Tests.Toolkit;

public sealed class SingleChannelTransformerTests : ToolkitTestBase
{
    private readonly SimpleTransformer _tf;
    private readonly Transform _parent = NewTransform("parent");
    private readonly Transform _target = NewTransform("target");

    public SingleChannelTransformerTests()
    {
        _tf = new GameObject("tf").AddComponent<SimpleTransformer>();
        _parent.Position = new Vector3(10, 0, 0);
        // Passing false keeps the local pose, so the target sits at local (0, 0, 0) but world (10,
        // 0, 0), and a value written in the wrong space shows up.
        _target.SetParent(_parent, false);
        Anchor("a", new Vector3(-4, 0, 0), Quaternion.Euler(0, 0, 0), Vector3.One);
        Anchor("b", new Vector3(4, 0, 0), Quaternion.Euler(0, 90, 0), new Vector3(3, 3, 3));
        // With the identity curve, progress equals elapsed time over duration, which keeps the
        // expected values easy to work out.
        _tf._curves.Add(new SimpleTransformer2.CurveInfo("linear", t => t));
    }

    private void Anchor(string key, Vector3 local, Quaternion localRotation, Vector3 scale)
    {
        var info = new GameObject(key).AddComponent<SimpleTransformInfo>();
        info.Key = key;
        // Anchors under a moved, turned parent: local and world values differ.
        Transform holder = NewTransform(key + "-holder");
        holder.Position = new Vector3(0, 5, 0);
        holder.Rotation = Quaternion.Euler(0, 0, 90);
        info.Transform.SetParent(holder, false);
        // Set after parenting, so it is relative to the holder: its quarter turn about z carries
        // b's (4, 0, 0) to (0, 4, 0), and its offset makes that world (0, 9, 0).
        info.Transform.LocalPosition = local;
        info.Transform.LocalRotation = localRotation;
        info.Transform.LocalScale = scale;
        _tf._infos.Add(info);
    }

    [Theory]
    [InlineData(EChannel.Position)]
    [InlineData(EChannel.LocalPosition)]
    [InlineData(EChannel.Rotation)]
    [InlineData(EChannel.LocalRotation)]
    [InlineData(EChannel.LocalScale)]
    public void An_immediate_change_copies_only_its_channel(EChannel channel)
    {
        Transform b = _tf.GetTransform("b")!;
        Vector3 pos = _target.Position, scale = _target.LocalScale;
        Quaternion rot = _target.Rotation;
        _tf.ChangeImmediate(_target, channel, "b");
        switch (channel)
        {
            case EChannel.Position: AssertNear(b.Position, _target.Position); break;
            case EChannel.LocalPosition: AssertNear(b.LocalPosition, _target.LocalPosition); break;
            case EChannel.Rotation: AssertNear(b.Rotation, _target.Rotation); break;
            case EChannel.LocalRotation: AssertNear(b.LocalRotation, _target.LocalRotation); break;
            case EChannel.LocalScale: AssertNear(b.LocalScale, _target.LocalScale); break;
        }
        // World and local position describe the same state, so changing either one moves both;
        // only the other kinds of channel must leave it alone. The same goes for the two
        // rotations.
        if (channel is not (EChannel.Position or EChannel.LocalPosition)) AssertNear(pos, _target.Position);
        if (channel is not (EChannel.Rotation or EChannel.LocalRotation)) AssertNear(rot, _target.Rotation);
        if (channel != EChannel.LocalScale) AssertNear(scale, _target.LocalScale);
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void A_new_change_of_a_channel_replaces_the_running_one_without_its_callback()
    {
        var done = new List<string>();
        _tf.ChangeLocalPosition(_target, 1f, "b", "linear", () => done.Add("first"));
        // Four steps are 0.5 s of a 1 s move, so the target is near (2, 0, 0) when the second
        // change takes over.
        Game.Step(4);
        Assert.True(_tf.IsRunning(EChannel.LocalPosition));
        Vector3 halfway = _target.LocalPosition;
        _tf.ChangeLocalPosition(_target, 1f, "a", "linear", () => done.Add("second"));
        // The second starts from where the first had got to.
        AssertNear(halfway, _target.LocalPosition);
        Game.Step(12);
        // The 12 steps outlast the second change, so a callback kept from the first would also be
        // in this list.
        Assert.Equal(new[] { "second" }, done);
        AssertNear(new Vector3(-4, 0, 0), _target.LocalPosition);
        Assert.False(_tf.IsRunning(EChannel.LocalPosition));
    }

    [Fact]
    public void Changes_of_different_channels_run_side_by_side()
    {
        var done = new List<string>();
        _tf.ChangeLocalPosition(_target, 1f, "b", "linear", () => done.Add("position"));
        _tf.ChangeLocalScale(_target, 0.5f, "b", "linear", () => done.Add("scale"));
        Game.Step(2);
        // After 0.25 s the scale is halfway through its 0.5 s, from 1 to 3, while the position has
        // done a quarter of its way from 0 to 4.
        AssertNear(new Vector3(2, 2, 2), _target.LocalScale);
        AssertNear(new Vector3(1, 0, 0), _target.LocalPosition);
        Game.Step(10);
        Assert.Equal(new[] { "scale", "position" }, done);
        AssertNear(new Vector3(4, 0, 0), _target.LocalPosition);
        AssertNear(new Vector3(3, 3, 3), _target.LocalScale);
    }

    [Fact]
    public void A_zero_duration_change_lands_at_once_and_leaves_nothing_running()
    {
        bool done = false;
        Coroutine? c = _tf.ChangeRotation(_target, 0f, "b", "linear", () => done = true);
        // A handle comes back even though the work is already over; null is kept for changes that
        // are refused.
        Assert.NotNull(c);
        Assert.True(done);
        AssertNear(_tf.GetTransform("b")!.Rotation, _target.Rotation);
        Assert.False(_tf.IsRunning(EChannel.Rotation));
    }

    /// <summary>
    /// Each row spoils one input, and an empty key is reported differently from an unknown one. The
    /// callback still runs on refusal, so a caller waiting for it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData(true, "b", "linear", "[SimpleTransformer.Change] 타겟을 찾을 수 없습니다.")]
    [InlineData(false, "", "linear", "[SimpleTransformer.Change] 끝 정보의 키가 없습니다.")]
    [InlineData(false, "nope", "linear", "[SimpleTransformer.Change] 끝 정보를 찾을 수 없습니다. key: nope")]
    [InlineData(false, "b", "", "[SimpleTransformer.Change] 커브 정보의 키가 없습니다.")]
    [InlineData(false, "b", "bent", "[SimpleTransformer.Change] 커브 정보를 찾을 수 없습니다. key: bent")]
    public void A_change_that_cannot_run_logs_why_calls_back_and_returns_nothing(bool noTarget, string key, string curve, string line)
    {
        bool done = false;
        Coroutine? c = _tf.ChangePosition(noTarget ? null : _target, 1f, key, curve, () => done = true);
        Assert.Null(c);
        Assert.True(done);
        Assert.Equal(new[] { (LogType.Error, line) }, Logs.Lines);
    }

    [Fact]
    public void Deactivating_the_component_stops_its_changes_and_their_callbacks()
    {
        bool done = false;
        _tf.ChangePosition(_target, 1f, "b", "linear", () => done = true);
        Game.Step(2);
        _tf.GameObject.SetActive(false);
        // Twenty steps would be ample for the rest of the 1 s move, so a callback still pending
        // would have fired by now.
        Game.Step(20);
        Assert.False(done);
        Assert.False(_tf.IsRunning(EChannel.Position));
    }
}
