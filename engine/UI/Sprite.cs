namespace Engine.UI;

/// <summary>A region of a texture, with nine-slice borders (left, bottom, right, top, in texture pixels).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, string name = "Sprite")
    {
        Texture = texture;
        TextureRect = rect;
        Border = border;
        Name = name;
    }

    public Sprite(Texture2D texture, Vector4 border = default, string name = "Sprite")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), border, name) { }

    public Texture2D Texture { get; }
    public Rect TextureRect { get; }
    public Vector4 Border { get; }
    public Vector2 Size => TextureRect.Size;
    public bool HasBorder => Border.x > 0 || Border.y > 0 || Border.z > 0 || Border.w > 0;

    /// <summary>Texture coordinates of the sprite's region (0..1, v up).</summary>
    public Rect UvRect => new(TextureRect.x / Texture.Width, TextureRect.y / Texture.Height, TextureRect.width / Texture.Width, TextureRect.height / Texture.Height);
}
