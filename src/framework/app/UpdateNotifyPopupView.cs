/*
 * Builds the update notice in code and turns its button clicks into one result for the caller.
 * RegisterTemplate hands Build to Resources under TemplatePath, and the built object starts
 * inactive with its buttons locked. Show stores the callback, unlocks the buttons and activates
 * the object; a click or Hide then goes through Close, which reports the result. The view opens no
 * store itself: Update is only a value given to the callback. The same instance can be shown again
 * after it closes.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.UIv2;

namespace Orrindale.UpdateNotify.UI;

/// <summary>The node bindings of the update notice.</summary>
public class UpdateNotifyPopupView_Base : UIBase
{
    /// <summary>
    /// The suffixes GoUpdate, Close, Title and Message match the names used in Build, so rename a
    /// field and its node together.
    /// </summary>
    protected Button? BTN_GoUpdate;
    protected Button? BTN_Close;
    protected Label? TMP_Title;
    protected Label? TMP_Message;
    protected Label? TMP_GoUpdate;
    protected Label? TMP_Close;
}

/// <summary>The update notice: "update" goes to the store, "not now" closes; one answer per showing.</summary>
public sealed class UpdateNotifyPopupView : UpdateNotifyPopupView_Base, IUpdateNotifyPopupView
{
    public const string TemplatePath = "Quillmark/UpdateNotifyPopupView";

    private Action<UpdateNotifyHelper.EResult>? _onCloseCallback;
    /// <summary>
    /// True except between Show and Close, so clicks before the first showing or after an answer do
    /// nothing.
    /// </summary>
    private bool _lockedButtons = true;

    /// <summary>
    /// Calling this again before a close replaces the stored callback, and the earlier caller then
    /// gets no answer. UpdateNotifyHelper.ShowPopup guards against that by checking IsVisiblePopup
    /// first.
    /// </summary>
    public void Show(Action<UpdateNotifyHelper.EResult> onCloseCallback)
    {
        _onCloseCallback = onCloseCallback;
        _lockedButtons = false;
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Hiding from code counts as an answer: the waiting callback receives NotNow, just as if the
    /// player had pressed the close button.
    /// </summary>
    public void Hide() => Close(UpdateNotifyHelper.EResult.NotNow);

    /// <summary>
    /// The state is settled before the callback runs, because the callback may call Show again at
    /// once. Locking, deactivating or clearing the field afterwards would undo that new showing.
    /// With the field cleared, a second Close finds null and reports nothing.
    /// </summary>
    private void Close(UpdateNotifyHelper.EResult result)
    {
        _lockedButtons = true;
        GameObject.SetActive(false);
        Action<UpdateNotifyHelper.EResult>? callback = _onCloseCallback;
        _onCloseCallback = null;
        callback?.Invoke(result);
    }

    public override void OnButtonEvent(Button button)
    {
        if (_lockedButtons) return;
        if (button == BTN_Close) Close(UpdateNotifyHelper.EResult.NotNow);
        else if (button == BTN_GoUpdate) Close(UpdateNotifyHelper.EResult.Update);
    }

    /// <summary>Registers the notice's template: a dimmed full-screen layer with a card and two buttons.</summary>
    public static void RegisterTemplate()
    {
        // Makes repeated calls harmless: the first registration under this path stays.
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, Build);
    }

    /// <summary>The button's text sits on the button's own node, so the button and its text share one name.</summary>
    /// <summary>The text follows the player's language, in that language's font.</summary>
    private static void Translate(Label label, string key)
    {
        LocaleInfo.Attach(label, key);
        FontChangeListener.Attach(label, "Default");
    }

    /// <summary>
    /// The outline colour is derived from the face argument, so pass the same colour the button was
    /// created with.
    /// </summary>
    private static Label ButtonText(Button button, string text, float size, Color face)
    {
        Label l = button.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = UiPalette.Text;
        l.Alignment = TextAnchor.MiddleCenter;
        l.OutlineWidth = 2.5f;
        l.OutlineColor = UiPalette.Darken(face, 0.45f);
        // The text takes no raycasts, which leaves the click to the button.
        l.RaycastTarget = false;
        return l;
    }

    private static GameObject Build()
    {
        Canvas canvas = UiFactory.Canvas("UpdateNotifyPopupView", sortOrder: 900);
        Transform root = canvas.Transform;

        Image dim = UiFactory.Image(root, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.72f));
        dim.Stretch();

        Image card = UiFactory.Panel(root, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 900f));

        Image band = UiFactory.Panel(cardRt, "Band", UiPalette.PanelLight, radius: 40, shadow: false);
        band.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(880f, 200f));

        Image badge = UiFactory.Image(cardRt, "Badge", UiPalette.Accent, UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(170f, 170f));
        Label mark = UiFactory.Label(badge.Transform, "!", 110f, Color.White);
        mark.Stretch();

        Label title = UiFactory.Label(cardRt, "NOTICE", 68f, UiPalette.Text);
        title.GameObject.Name = "Title";
        Translate(title, "NOTICE");
        title.OutlineWidth = 2f;
        title.OutlineColor = UiPalette.Darken(UiPalette.Panel, 0.4f);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(800f, 100f));

        Label message = UiFactory.Label(cardRt, "A new version is available.\nPlease update the game.", 40f, UiPalette.TextMuted);
        message.GameObject.Name = "Message";
        Translate(message, "NOTICE_DESC");
        message.Wrap = true;
        message.Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(760f, 150f));

        Button update = UiFactory.Button(cardRt, "GoUpdate", string.Empty, UiPalette.Primary, new Vector2(680f, 140f));
        update.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(680f, 140f));
        Translate(ButtonText(update, "UPDATE", 60f, UiPalette.Primary), "UPDATE");

        Button close = UiFactory.Button(cardRt, "Close", string.Empty, UiPalette.PanelEdge, new Vector2(680f, 110f));
        close.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(680f, 110f));
        Translate(ButtonText(close, "NOT NOW", 46f, UiPalette.PanelEdge), "NOT_NOW");

        // Added once the whole node tree exists, so the wiring runs against a canvas that already
        // holds both buttons.
        UIEventWiring.WireClickEvents(canvas.GameObject.AddComponent<UpdateNotifyPopupView>());
        // Left inactive so that nothing appears until Show activates it.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
