using System.Collections;
using System.Globalization;
using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.TimeAttack;

/// <summary>
/// Builds what the next stage's field wears for the first time (its ground and its boss's skin meshes)
/// on the quiet frames after a stage is cleared, one piece a frame, instead of on the frame that
/// returns to the lobby, which already makes and sets up the whole field. What is built is kept by
/// the resources and the skin, so the readying finds it made; nothing here draws a random number.
/// </summary>
public static class StageAssetsAhead
{
    /// <summary>The routine that prepares <paramref name="stage"/>; the last stage's row stands in for one past the sheet, as at the readying.</summary>
    public static IEnumerator Prepare(int stage)
    {
        yield return null;
        StageData? data = StageData.GetStageData(stage) ?? StageData.GetLastStageData();
        if (data is null) yield break;
        Resources.Load<Material>(string.Format(CultureInfo.InvariantCulture, FieldSetting_TimeAttack.PATH_FIELD_GROUND, data.field_ground_type));
        yield return null;
        _ = SkinManager.GetSkinItem(data.boss_skin_id)?.MeshData;
    }
}
