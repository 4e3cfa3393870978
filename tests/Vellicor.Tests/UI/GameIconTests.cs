/*
 * Checks the game's item icons pixel by pixel, and that GameHosts.Install hands the loading screen
 * its pictures. The first test reads the textures UiSprites makes for GameIcons.All; the second
 * swaps a static delegate and restores it afterwards.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Vellicor.Flow;

namespace Vellicor.Tests.UI;

public sealed class GameIconTests
{
    [Fact]
    public void EveryItemIconPaintsItsOwnColoursInsideAClearSquare()
    {
        Assert.NotEmpty(GameIcons.All);
        foreach (UiIcon icon in GameIcons.All)
        {
            Assert.Contains(icon, UiIcon.All);
            Texture2D tex = UiSprites.Icon(icon).Texture;
            // The corner pixel must be fully transparent, or the icon would show as a filled
            // square.
            Assert.Equal(0, tex.GetPixel(0, 0).a);
            int painted = 0, tinted = 0;
            foreach (Color32 p in tex.Pixels)
            {
                // Pixels at half opacity or less, such as soft edges, count as unpainted. A 100 by
                // 100 texture would need more than 500 painted pixels, over half of them with
                // unequal channels.
                if (p.a <= 128) continue;
                painted++;
                if (p.r != p.g || p.g != p.b) tinted++;
            }
            Assert.True(painted > tex.Width * tex.Height / 20, $"{icon} is nearly empty ({painted} pixels)");
            // Item art carries its colours; a white glyph would come out as the image's tint instead.
            Assert.True(tinted > painted / 2, $"{icon} is mostly grey ({tinted} of {painted} pixels coloured)");
        }
    }

    [Fact]
    public void TheGamesWiringGivesTheLoadingScreenItsPictures()
    {
        // The delegate is static, so it is kept and put back in the finally block even when the
        // assertion fails.
        Func<IReadOnlyList<Sprite?>> before = LoaderScene.LoadingPictures;
        try
        {
            // The framework's loader has no pictures of its own: the game's wiring must give them.
            LoaderScene.LoadingPictures = Array.Empty<Sprite?>;
            GameHosts.Install();
            // Order matters in this comparison, and it relies on UiSprites.Icon giving an equal
            // sprite when asked twice for the same icon.
            Assert.Equal(new[] { GameIcons.Crown, GameIcons.Trophy, GameIcons.Lightning, GameIcons.Magnet }.Select(UiSprites.Icon),
                LoaderScene.LoadingPictures());
        }
        finally
        {
            LoaderScene.LoadingPictures = before;
        }
    }
}
