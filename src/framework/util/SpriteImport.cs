using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>A list of sprites looked up by name.</summary>
public sealed class SpriteImport : Behaviour
{
    public List<Sprite> Sprites { get; set; } = new();

    /// <summary>The first sprite of that name; null (with a warning) when there is none.</summary>
    public Sprite? GetSprite(string? name)
    {
        if (!string.IsNullOrEmpty(name))
            foreach (Sprite s in Sprites)
                if (s is not null && s.Name == name) return s;
        Log.Warning("[SpriteImport.GetSprite] 스프라이트를 찾을 수 없습니다. name: " + name);
        return null;
    }

    /// <summary>Sorts the list by name (ordinal, so the order is the same on every device).</summary>
    public void SortByName() => Sprites.Sort((a, b) => string.CompareOrdinal(a?.Name, b?.Name));
}
