using Engine;
using Engine.UI;

namespace Quillmark.UIv2;

/// <summary>What a screen does when one of its buttons is pressed or one of its toggles changes.</summary>
public interface IClickEventable
{
    void OnButtonEvent(Button button);
    void OnToggleEvent(Toggle toggle);
}

/// <summary>Marker for classes whose node references are filled from their template.</summary>
public interface IAssignable { }

/// <summary>
/// Base of the screens and of the screen parts that carry logic. A screen is a pair: a binding class
/// (named after the screen with "_Base") that only holds the prefixed node fields, and the screen
/// class derived from it that holds the logic. The template builder names the nodes; the fields are
/// filled from those names when the screen wakes (see <see cref="NodeBinder"/>), and the template
/// wires its buttons and toggles to <see cref="OnButtonEvent"/> and <see cref="OnToggleEvent"/>.
/// </summary>
public class UIBase : Behaviour, IAssignable, IClickEventable
{
    /// <summary>Nodes that the binding could not find when the screen woke (each logged as an error).</summary>
    public int MissingNodeCount { get; private set; }

    public virtual void OnButtonEvent(Button button) { }

    public virtual void OnToggleEvent(Toggle toggle) { }

    /// <summary>Binds the node fields. A screen that overrides Awake calls this base first.</summary>
    protected override void Awake() => BindNodes();

    /// <summary>Fills the node fields from the object tree (again, when called after the tree changed).</summary>
    public void BindNodes()
    {
        MissingNodeCount = NodeBinder.Bind(this, Transform);
    }
}

/// <summary>Template-side wiring of a screen's buttons and toggles to its click handlers.</summary>
public static class UIEventWiring
{
    /// <summary>
    /// Wires every button below <paramref name="screen"/> to call its <c>OnButtonEvent</c> with that
    /// button, and every toggle to call <c>OnToggleEvent</c> with that toggle. The wiring is persistent,
    /// so it lives in the template and follows every clone. Buttons inside a nested screen part are
    /// left to that part.
    /// </summary>
    public static void WireClickEvents(UIBase screen)
    {
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform c = t.GetChild(i);
                if (c.GameObject.GetComponent<UIBase>() is not null) continue;
                Wire(screen, c.GameObject);
                Walk(c);
            }
        }
        Wire(screen, screen.GameObject);
        Walk(screen.Transform);
    }

    private static void Wire(UIBase screen, GameObject go)
    {
        if (go.GetComponent<Button>() is { } b) b.OnClick.AddPersistentListener(screen, nameof(UIBase.OnButtonEvent), b);
        if (go.GetComponent<Toggle>() is { } t) t.OnValueChanged.AddPersistentListener(screen, nameof(UIBase.OnToggleEvent), t);
    }
}
