namespace Engine.UI;

/// <summary>
/// Placement on the component a builder returns, so a template can build, place and keep a widget
/// in one expression instead of casting its transform.
/// </summary>
public static class UiPlacement
{
    private static RectTransform RectOf(Component component) =>
        component.Transform as RectTransform
        ?? throw new InvalidOperationException($"{component.GameObject.Name}: a UI component needs a RectTransform.");

    /// <summary>Places the component's node by anchor (also its pivot), position and size; returns the component.</summary>
    public static T Place<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        RectOf(component).Place(anchor, position, size);
        return component;
    }

    /// <summary>Stretches the component's node over its parent, with optional insets; returns the component.</summary>
    public static T Stretch<T>(this T component, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) where T : Component
    {
        RectOf(component).Stretch(left, bottom, right, top);
        return component;
    }
}
