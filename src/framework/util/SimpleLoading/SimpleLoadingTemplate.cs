/*
 * Builds in code the object tree that SimpleLoading clones for its overlay. Register hands Build
 * to Resources under the name SimpleLoading loads by default. Build creates the canvas, puts the
 * view component on it, calls Face for the full-screen and the partial part, adds their pictures
 * and stores each finished ScreenInfo on the view. The view reaches its objects only through those
 * references, so a change to the tree must keep them filled.
 */
using Engine;
using Engine.UI;
using F = Engine.UI.UiFactory;

namespace Quillmark.Util;

/// <summary>
/// The overlay template "SimpleLoadingView": a canvas above the other screens with the two faces.
/// Each face's dimming layer catches presses, so nothing under a loading overlay can be tapped.
/// </summary>
public static class SimpleLoadingTemplate
{
    public const int SortOrder = 900;

    /// <summary>Registers the template once; later calls keep the first registration.</summary>
    public static void Register()
    {
        if (Resources.HasTemplate(SimpleLoading.VIEW_TEMPLATE)) return;
        Resources.RegisterTemplate(SimpleLoading.VIEW_TEMPLATE, Build);
    }

    public static GameObject Build()
    {
        Canvas canvas = F.Canvas("SimpleLoadingView", SortOrder);
        canvas.MatchMode = ScreenMatchMode.Expand;
        // The view sits on the canvas object, outside both faces, so switching a face off leaves
        // the view itself active.
        SimpleLoadingView view = canvas.GameObject.AddComponent<SimpleLoadingView>();

        var full = Face(canvas.Transform, "FullOfScreen", Color.Black);
        Image picture = F.Image(full.Self!.Transform, "IMG_Thumbnail", Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(420f, 420f));
        full.Thumbnail = picture;
        full.ThumbnailRtf = (RectTransform)picture.Transform;
        view.FullOfScreenFace = full;

        // Fully transparent by default, but the layer still covers the screen;
        // SimpleLoadingView.Init replaces the colour when the settings carry a PartsOfScreen.
        var parts = Face(canvas.Transform, "PartsOfScreen", new Color(0f, 0f, 0f, 0f));
        Image plate = F.Panel(parts.Self!.Transform, "Plate", UiPalette.Inset.WithAlpha(0.92f), 48);
        plate.RaycastTarget = false;
        plate.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        Image track = F.Image(plate.Transform, "IMG_Track", UiPalette.PanelLight, UiSprites.Ring(18));
        track.RaycastTarget = false;
        track.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));
        Image spinner = F.Image(plate.Transform, "IMG_Icon", UiPalette.Primary, UiSprites.Ring(18), ImageType.Filled);
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillOrigin = FillOrigin.RadialTop;
        // An arc of 0.3 * 360 = 108 degrees, drawn over the full ring of the same size.
        spinner.FillAmount = 0.3f;
        spinner.RaycastTarget = false;
        spinner.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));
        parts.Thumbnail = spinner;
        // The view turns only this transform, so the plate and the track stay still.
        parts.ThumbnailRtf = (RectTransform)spinner.Transform;
        view.PartsOfScreenFace = parts;
        return canvas.GameObject;
    }

    /// <summary>
    /// Self, CanvasGroup and Dimd are filled here, which is why Build may use Self without a null
    /// check; the thumbnail fields are left to the caller.
    /// </summary>
    private static SimpleLoadingView.ScreenInfo Face(Transform parent, string name, Color dim)
    {
        RectTransform root = F.Node(name, parent);
        root.Stretch();
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        Image dimd = F.Image(root, "IMG_Dimd", dim);
        dimd.Stretch();
        return new SimpleLoadingView.ScreenInfo { Self = root.GameObject, CanvasGroup = group, Dimd = dimd };
    }
}
