/*
 * Gives the skin tests a clean start and a way to feed in sheets and save files. The constructor
 * resets the static stores and managers, a test then loads rows with Sheets or StandardSheets, and
 * Dispose resets the same state again. That state is static and outlives the test object, so a
 * derived class that overrides Dispose has to call the base, or its rows and managers leak into
 * the next test.
 */
using System.Text;
using Engine;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>A fresh world and data folder, an empty static store and a registry not yet built.</summary>
public abstract class SkinsTestBase : IDisposable
{
    protected readonly TestGame Game = new();

    protected SkinsTestBase()
    {
        StaticState.ResetForTests();
        DataBase.ResetForTests();
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
    }

    /// <summary>Fills the skin sheets: rows of (id, type, grade, colour, mesh shape) and shop rows of (skin, category, order, unlock).</summary>
    protected static void Sheets((int Id, ESkinType Type, ESkinGrade Grade, EColorType Color, string Shape)[] skins,
        (int Skin, ESkinShopCategory Category, int Order, ESkinUnlockType Unlock)[] shop)
    {
        // The first object holds text in all its columns and comes ahead of the data rows. Each
        // row appended below brings its own leading comma, so an empty list still closes into a
        // valid array.
        var sb = new StringBuilder("[{\"id\":\"id\",\"type\":\"type\",\"grade\":\"grade\",\"color_type\":\"color_type\",\"skin_material_path\":\"p\",\"thumbnail_path\":\"p\",\"skin_mesh_path\":\"p\"}");
        foreach (var s in skins)
            sb.Append($",{{\"id\":{s.Id},\"type\":{(int)s.Type},\"grade\":{(int)s.Grade},\"color_type\":{(int)s.Color},\"skin_material_path\":\"Skin/Materials/Skin_{s.Id}\",\"thumbnail_path\":\"Skin/Thumbnails/Skin_{s.Id}\",\"skin_mesh_path\":\"Skin/Meshes/{s.Shape}\"}}");
        DataBase.Parse<SkinData>(sb.Append(']').ToString());

        sb = new StringBuilder("[{\"id\":\"id\",\"skin_id\":\"skin_id\",\"category\":\"category\",\"order\":\"order\",\"price_type\":\"price_type\",\"price_value\":\"price_value\",\"unlock_type\":\"unlock_type\"}");
        // Shop ids count up from 1 in list order and are separate from skin ids: in StandardSheets
        // skin 12 gets shop id 1 and skin 11 gets 2.
        int row = 1;
        foreach (var s in shop)
            sb.Append($",{{\"id\":{row++},\"skin_id\":{s.Skin},\"category\":{(int)s.Category},\"order\":{s.Order},\"price_type\":1,\"price_value\":100,\"unlock_type\":{(int)s.Unlock}}}");
        DataBase.Parse<SkinShop>(sb.Append(']').ToString());
    }

    /// <summary>Five skins: basic 11 (order 1 of Common, listed second), 12, a boss 20, a Christmas 30 and a rare 40.</summary>
    protected static void StandardSheets() => Sheets(
        new[]
        {
            (12, ESkinType.Normal, ESkinGrade.Common, EColorType.Blue, "Spiky"),
            (11, ESkinType.Normal, ESkinGrade.Common, EColorType.Green, "Classic"),
            (20, ESkinType.Boss, ESkinGrade.Epic, EColorType.Red, "Dragon"),
            (30, ESkinType.Christmas, ESkinGrade.Rare, EColorType.Rainbow, "Round"),
            (40, ESkinType.Normal, ESkinGrade.Rare, EColorType.Purple, "Robot"),
        },
        new[]
        {
            (12, ESkinShopCategory.Common, 2, ESkinUnlockType.Always_unlock),
            (11, ESkinShopCategory.Common, 1, ESkinUnlockType.Always_unlock),
            (30, ESkinShopCategory.Rare, 1, ESkinUnlockType.Always_unlock),
            (40, ESkinShopCategory.Rare, 2, ESkinUnlockType.Shadow_unlock),
        });

    /// <summary>
    /// Asserts on the result, so a failed write stops the test here and not at a later, unrelated
    /// check.
    /// </summary>
    protected static void WriteSave(string name, string text) => Assert.True(FileSaveUtil.Save(name, text, true, true));

    protected static string ReadSave(string name) => FileSaveUtil.Load(name, true, true);

    protected static bool SaveExists(string name) => FileSaveUtil.Exists(name, true);

    public virtual void Dispose()
    {
        // A test may have swapped in a file fault, and this hook is static, so the disk version is
        // put back.
        GuardedFile.Faults = DiskFileFaults.Instance;
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        DataBase.ResetForTests();
        StaticState.ResetForTests();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
