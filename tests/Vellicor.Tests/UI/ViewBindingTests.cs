/*
 * Checks how a view's fields are filled from named template nodes, how button presses reach it,
 * how components are looked up by path, and how one script at a time is mounted. BuildTemplate
 * makes the node tree and wires its buttons; the binding tests register it as a resource, load it
 * and instantiate a copy, then look at the copy's fields through DemoView's public properties. The
 * mounted script is static state shared between tests, so Dispose unmounts it before resetting the
 * rest.
 */
using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.UIv2;

#pragma warning disable CS0649 // binding fields are filled from the template by name

namespace Vellicor.Tests.UI;

/// <summary>
/// The field name drives the binding: the prefix goes with the kind of component and the rest names
/// the node, so BTN_Play is filled from the Button on node "Play". Renaming a field here breaks its
/// link with BuildTemplate.
/// </summary>
public class DemoView_Base : UIBase
{
    /// <summary>
    /// A group bound as one object: the Self fields refer to the group's own node, TMP_Amount to a
    /// node beneath it.
    /// </summary>
    public sealed class Reward
    {
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Label? TMP_Amount;
    }

    protected Button? BTN_Play;
    protected Button? BTN_Close;
    protected Label? TMP_Title;
    /// <summary>
    /// BuildTemplate makes no node for this field, which is what triggers the missing-node error
    /// under test.
    /// </summary>
    protected Image? IMG_Missing;
    protected Reward? CLS_Reward;
    /// <summary>
    /// Filled from several nodes; the three images under "Stars" all land in this list.
    /// </summary>
    protected List<Image>? LIST_IMG_Star;
}

public sealed class DemoView : DemoView_Base
{
    public readonly List<string> Pressed = new();
    public Button? Play => BTN_Play;
    public Label? Title => TMP_Title;
    public Image? Missing => IMG_Missing;
    public Reward? RewardGroup => CLS_Reward;
    public List<Image>? Stars => LIST_IMG_Star;

    /// <summary>
    /// Compares the pressed button with the bound fields by reference, so a button without a field
    /// matches neither branch and leaves Pressed as it was.
    /// </summary>
    public override void OnButtonEvent(Button button)
    {
        if (button == BTN_Play) Pressed.Add("Play");
        else if (button == BTN_Close) Pressed.Add("Close");
    }
}

public sealed class ViewBindingTests : IDisposable
{
    public ViewBindingTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();

    public void Dispose()
    {
        // A test that fails halfway can leave its view mounted, so whatever is mounted now is
        // released while the game still exists.
        AssignHelper.UnmountUI(AssignHelper.MountedScript);
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The screen's template: named nodes, one button the binding class does not know, no "Missing" node.</summary>
    private static GameObject BuildTemplate()
    {
        var root = new GameObject("DemoView", typeof(RectTransform));
        DemoView view = root.AddComponent<DemoView>();
        Node("Play", root.Transform).AddComponent<Button>();
        Node("Close", root.Transform).AddComponent<Button>();
        Node("Stray", root.Transform).AddComponent<Button>();
        Node("Title", root.Transform).AddComponent<Label>();
        GameObject reward = Node("Reward", root.Transform);
        Node("Amount", reward.Transform).AddComponent<Label>();
        GameObject stars = Node("Stars", root.Transform);
        // Gives the names "Star", "Star (1)" and "Star (2)", a numbered series that the list field
        // has to gather.
        for (int i = 0; i < 3; i++) Node(i == 0 ? "Star" : $"Star ({i})", stars.Transform).AddComponent<Image>();
        // Comes last because the buttons must already be in the tree when their clicks are wired
        // to the view.
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    [Fact]
    public void NodesBindByPrefixAndNameAndAMissingNodeIsLoggedAndLeftEmpty()
    {
        Resources.RegisterTemplate("test/DemoView", BuildTemplate);
        GameObject template = Resources.Load<GameObject>("test/DemoView")!;
        // Capture starts after the template has been loaded, so the single error counted below
        // belongs to instantiating the copy.
        using var log = Log.Capture();
        DemoView view = EngineObject.Instantiate(template).GetComponent<DemoView>()!;

        Assert.Equal("Play", view.Play!.Name);
        Assert.Equal("Title", view.Title!.Name);
        Assert.Equal("Reward", view.RewardGroup!.GO_Self!.Name);
        // Both Self fields must lead to the same node, one as the object and one as its transform.
        Assert.Same(view.RewardGroup.GO_Self.Transform, view.RewardGroup.RTF_Self);
        Assert.Equal("Amount", view.RewardGroup.TMP_Amount!.Name);
        Assert.Equal(3, view.Stars!.Count);

        Assert.Null(view.Missing);
        // One unmatched field gives a count of one and one error line, which names both the field
        // and the node looked for; the other fields are still bound.
        Assert.Equal(1, view.MissingNodeCount);
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.True(log.Contains("IMG_Missing"));
        Assert.True(log.Contains("'Missing'"));
    }

    [Fact]
    public void TemplateWiredButtonsReachTheScreenAndAnUnknownButtonDoesNothing()
    {
        Resources.RegisterTemplate("test/DemoView", BuildTemplate);
        DemoView view = EngineObject.Instantiate(Resources.Load<GameObject>("test/DemoView")!).GetComponent<DemoView>()!;
        view.Play!.Press();
        // Stray has no field, so it is reached through the hierarchy. Pressing it between the two
        // known buttons would put an extra entry in the middle of Pressed if it were handled.
        view.Transform.Find("Stray")!.GameObject.GetComponent<Button>()!.Press();
        view.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { "Play", "Close" }, view.Pressed);
    }

    [Fact]
    public void ComponentLookupsByPathReportWhatTheyCannotFind()
    {
        GameObject root = BuildTemplate();
        using var log = Log.Capture();
        Assert.Equal("Amount", UIComponentUtil.FindComponent<Label>(root, "Reward/Amount")!.Name);
        Assert.Equal("Amount", UIComponentUtil.FindComponent<Label>(root.Transform, "Reward/Amount")!.Name);
        // Present but without the component: null, and no line.
        Assert.Null(UIComponentUtil.FindComponent<Button>(root.Transform, "Reward/Amount"));
        // Must be checked before the failing lookups below, since they write to this same capture.
        Assert.Empty(log.Lines);

        Assert.Null(UIComponentUtil.FindComponent<Label>(root.Transform, "Reward/Nope"));
        Assert.True(log.Contains("[UIv2.UIComponentUtil.FindComponent<Label>] 오브젝트를 찾지 못했습니다. path: Reward/Nope"));
        // The cast picks the Transform overload; a null start object gives null and a log line
        // instead of an exception.
        Assert.Null(UIComponentUtil.FindComponent<Label>((Transform?)null, "x"));
        Assert.True(log.Contains("[UIv2.UIComponentUtil.FindChild] self 파라메터가 null 입니다."));
        Assert.Null(UIComponentUtil.FindComponent<Label>((GameObject?)null, "y"));
        Assert.True(log.Contains("path: y"));
    }

    [Fact]
    public void OnlyTheMountedScriptCanBeUnmounted()
    {
        var a = new GameObject("a").AddComponent<DemoView>();
        var b = new GameObject("b").AddComponent<DemoView>();
        Assert.True(AssignHelper.MountUI(a));
        // b was never mounted, so this request must leave a in place.
        AssignHelper.UnmountUI(b);
        Assert.Same(a, AssignHelper.MountedScript);
        using (var log = Log.Capture())
        {
            // Mounting null is refused with false and a log line, and it does not displace the
            // script already mounted.
            Assert.False(AssignHelper.MountUI(null));
            Assert.Contains(log.Lines, l => l.Text.StartsWith("[Quillmark.UIv2.AssignHelper.MountUI] ", StringComparison.Ordinal));
        }
        Assert.Same(a, AssignHelper.MountedScript);
        AssignHelper.UnmountUI(a);
        Assert.Null(AssignHelper.MountedScript);
    }
}
