/*
 * Enters the game scene through the flow fixture and presses the lobby's skin button, to prove
 * that the shop was already built but hidden and becomes visible on the press. The constructor
 * loads a two-skin sheet and a matching shop sheet before the scene is entered, because the shop's
 * cells come from them. The shop manager is static, so it is reset before and after the test.
 */
using Quillmark.Statics;
using Vellicor.Skin;
using Vellicor.Tests.Flow;

namespace Vellicor.Tests.Game;

/// <summary>The lobby's skin button and the shop it opens, through the real readying.</summary>
public sealed class SkinShopLobbyTests : FlowFixture
{
    public SkinShopLobbyTests()
    {
        SkinShopManager.ResetForTests();
        DataBase.Parse<SkinData>("""
            [{"id":"id","type":"type","grade":"grade","color_type":"color_type","skin_material_path":"p","thumbnail_path":"p","skin_mesh_path":"p"},
             {"id":11,"type":1,"grade":1,"color_type":2,"skin_material_path":"Skin/Materials/Skin_11","thumbnail_path":"Skin/Thumbnails/Skin_11","skin_mesh_path":"Skin/Meshes/Classic"},
             {"id":12,"type":1,"grade":1,"color_type":1,"skin_material_path":"Skin/Materials/Skin_12","thumbnail_path":"Skin/Thumbnails/Skin_12","skin_mesh_path":"Skin/Meshes/Spiky"}]
            """);
        DataBase.Parse<SkinShop>("""
            [{"id":"id","skin_id":"skin_id","category":"category","order":"order","price_type":"price_type","price_value":"price_value","unlock_type":"unlock_type"},
             {"id":1,"skin_id":11,"category":1,"order":1,"price_type":1,"price_value":0,"unlock_type":1},
             {"id":2,"skin_id":12,"category":1,"order":2,"price_type":1,"price_value":500,"unlock_type":1}]
            """);
    }

    public override void Dispose()
    {
        SkinShopManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void TheLobbysSkinButtonOpensTheShopMadeAtTheFirstReadying()
    {
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        SkinShopView? view = SkinShopManager.View;
        Assert.NotNull(view); // made, hidden, at the readying
        Assert.False(view!.IsShown);
        // Sounds made while entering the scene are dropped, so the later check sees the button's
        // click alone.
        Sounds.Clear();

        Press(LobbyView.ButtonOf("Skin"));

        Assert.True(view.IsShown);
        Assert.True(SkinShopManager.Preview!.IsShown);
        Assert.Equal(new[] { "AudioClip/Click" }, Sounds);
        // Sorting the keys keeps the check independent of the order the cells are stored in.
        Assert.Equal(new[] { 11, 12 }, view.Cells.Keys.OrderBy(k => k));
    }
}
