using Engine;
using Engine.UI;

namespace Vellicor.Desktop;

public sealed class UiDemo : IDemo
{
    public string Name => "ui";
    public string Description => "every UI widget, icons and texts in eight languages";

    public void Build(DesktopContext context)
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var bg = new GameObject("BG", typeof(RectTransform));
        bg.Transform.SetParent(root.Transform, false);
        ((RectTransform)bg.Transform).Stretch();
        bg.AddComponent<Image>().Color = UiPalette.Backdrop;
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.Transform.SetParent(root.Transform, false);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        var im = panel.AddComponent<Image>();
        im.Sprite = UiSprites.RoundedRect(40); im.Type = ImageType.Sliced; im.Color = UiPalette.Panel;
        var t = new GameObject("Label", typeof(RectTransform));
        t.Transform.SetParent(panel.Transform, false);
        ((RectTransform)t.Transform).Stretch(20, 20, 20, 20);
        var l = t.AddComponent<Label>();
        l.Text = "Hello <color=#FFC83D>Vellicor</color>\nПривет 日本語 한국어 繁體中文";
        l.FontSize = 56;
        int i = 0;
        foreach (UiIcon ic in Enum.GetValues<UiIcon>())
        {
            var go = new GameObject("Icon" + ic, typeof(RectTransform));
            go.Transform.SetParent(root.Transform, false);
            ((RectTransform)go.Transform).Place(new Vector2(0f, 1f), new Vector2(20 + (i % 8) * 130, -20 - (i / 8) * 130), new Vector2(120, 120));
            go.AddComponent<Image>().Sprite = UiSprites.Icon(ic);
            i++;
        }
    }
}
