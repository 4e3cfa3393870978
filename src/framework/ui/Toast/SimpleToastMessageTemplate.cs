using Engine;
using Engine.UI;
using F = Engine.UI.UiFactory;

namespace Quillmark.Util.STM;

/// <summary>Builds the template "SimpleToastMessageView": a canvas of its own, an aligning node in the lower third, and the moving toast.</summary>
public static class SimpleToastMessageTemplate
{
    public static void Register() => Resources.RegisterTemplate(SimpleToastMessage.VIEW_PATH, Build);

    public static GameObject Build()
    {
        Canvas canvas = F.Canvas(SimpleToastMessage.VIEW_PATH, 20);
        GameObject root = canvas.GameObject;
        SimpleToastMessageView view = root.AddComponent<SimpleToastMessageView>();

        RectTransform align = F.Node("Align", canvas.Transform);
        align.AnchorMin = align.AnchorMax = new Vector2(0.5f, 0.24f);
        align.Pivot = new Vector2(0.5f, 0.5f);
        align.SizeDelta = new Vector2(900f, 120f);
        align.AnchoredPosition = Vector2.Zero;

        Image bg = F.Image(align, "Item", new Color(0f, 0f, 0f, 0.5f), UiSprites.RoundedRect(40));
        bg.RaycastTarget = false;
        var item = (RectTransform)bg.Transform;
        item.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 116f));
        CanvasGroup group = item.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        Label message = F.Label(item, string.Empty, 42f, Color.White);
        message.GameObject.Name = "Message";
        message.AutoSize = true;
        message.MinSize = 24f;
        message.MaxSize = 42f;
        // Toasts can carry what a player typed (a nickname): shown as typed, never as markup.
        message.RichText = false;
        message.Stretch(36f, 10f, 36f, 10f);

        SimpleToastMessageItemView itemView = item.GameObject.AddComponent<SimpleToastMessageItemView>();
        // Quick to rise, soft to settle.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0.2f, 0f));
        itemView.Setup(bg, message, group, curve, item);
        view.Setup(align, itemView);
        return root;
    }
}
