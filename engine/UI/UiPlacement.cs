namespace Engine.UI;

/// <summary>
/// Placement on the component or object a builder returns, so a template can build, place and keep a
/// widget in one expression instead of casting its transform.
/// </summary>
public static class UiPlacement
{
    private static RectTransform RectOf(GameObject gameObject) =>
        gameObject.Transform as RectTransform
        ?? throw new InvalidOperationException($"{gameObject.Name}: a UI component needs a RectTransform.");

    /// <summary>Places the component's node by anchor (also its pivot), position and size; returns the component.</summary>
    public static T Place<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        RectOf(component.GameObject).Place(anchor, position, size);
        return component;
    }

    /// <summary>Stretches the component's node over its parent, with optional insets; returns the component.</summary>
    public static T Stretch<T>(this T component, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) where T : Component
    {
        RectOf(component.GameObject).Stretch(left, bottom, right, top);
        return component;
    }

    /// <summary>Places the object's node by anchor (also its pivot), position and size; returns the object.</summary>
    public static GameObject Place(this GameObject gameObject, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectOf(gameObject).Place(anchor, position, size);
        return gameObject;
    }

    /// <summary>Stretches the object's node over its parent, with optional insets; returns the object.</summary>
    public static GameObject Stretch(this GameObject gameObject, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        RectOf(gameObject).Stretch(left, bottom, right, top);
        return gameObject;
    }
}
