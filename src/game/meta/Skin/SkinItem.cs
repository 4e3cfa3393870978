using Engine;
using Engine.UI;
using Quillmark.Statics;

namespace Vellicor.Skin;

/// <summary>The runtime record of one skin row: its kind, colour and the three looks loaded from their paths.</summary>
public sealed class SkinItem
{
    public int ID { get; private set; }
    public ESkinType Type { get; private set; }
    public ESkinGrade Grade { get; private set; }
    public Material? Material { get; private set; }
    public Sprite? Thumbnail { get; private set; }
    public EColorType ColorType { get; private set; }
    private string? _meshPath;
    private bool _meshLoaded;
    private SkinMeshData? _meshData;

    /// <summary>
    /// The skin's head, body and tail meshes, built the first time a snake or a preview wears the skin:
    /// a session wears a few of the skins, and building every set held up the start.
    /// </summary>
    public SkinMeshData? MeshData
    {
        get
        {
            if (!_meshLoaded)
            {
                _meshLoaded = true;
                _meshData = Load<SkinMeshData>(_meshPath);
            }
            return _meshData;
        }
    }

    /// <summary>Whether the skin's meshes have been built (a snake or a preview wore it, or they were made ahead).</summary>
    public bool IsMeshBuilt => _meshLoaded;

    /// <summary>Fills the record from its row; a look whose resource is missing stays empty.</summary>
    public void Init(SkinData data)
    {
        ID = data.id;
        Type = data.ESkinType;
        Grade = data.ESkinGrade;
        ColorType = data.ColorType;
        Material = Load<Material>(data.skin_material_path);
        Thumbnail = Load<Sprite>(data.thumbnail_path);
        _meshPath = data.skin_mesh_path;
        _meshLoaded = false;
        _meshData = null;
    }

    private static T? Load<T>(string? path) where T : class =>
        string.IsNullOrWhiteSpace(path) ? null : Resources.Load<T>(path);
}
