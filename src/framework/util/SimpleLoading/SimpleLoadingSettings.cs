using Engine;
using Engine.Json;
using Engine.UI;

namespace Quillmark.Util;

public enum EPartsOfScreenIconDirectingStyle { Rotation = 0, HeartBeat = 1 }

/// <summary>
/// The loading overlay's settings asset "Quillmark/SimpleLoadingSettings". Colours are written in
/// the file as hex texts ("#RRGGBBAA"); pictures are set in code (none keeps the template's).
/// </summary>
public sealed class SimpleLoadingSettings
{
    public sealed class FullOfScreen
    {
        [NonSerializedField] public Color DimdColor = new(0f, 0f, 0f, 1f);
        [NonSerializedField] public Sprite? Thumbnail;
        public float Duration_show = 0.25f;
        public float Duration_hide = 0.25f;
        /// <summary>The dimming colour as it stands in the settings file; empty keeps <see cref="DimdColor"/>.</summary>
        public string DimdColorHex = string.Empty;
    }

    public sealed class PartsOfScreen
    {
        [NonSerializedField] public Color DimdColor = new(0f, 0f, 0f, 0f);
        [NonSerializedField] public Sprite? LoadingIcon;
        public EPartsOfScreenIconDirectingStyle DirectingStyle = EPartsOfScreenIconDirectingStyle.Rotation;
        /// <summary>Turns per second of the rotation style.</summary>
        public float DirectingSpeed = 1f;
        public string DimdColorHex = string.Empty;
    }

    [SerializeField] private FullOfScreen? _fullOfScreen = new();
    [SerializeField] private PartsOfScreen? _partsOfScreen = new();

    public FullOfScreen? FullOfScreenInfo { get => _fullOfScreen; set => _fullOfScreen = value; }
    public PartsOfScreen? PartsOfScreenInfo { get => _partsOfScreen; set => _partsOfScreen = value; }

    /// <summary>Turns the colour texts read from the file into colours; a broken text keeps the default with a warning.</summary>
    public void ResolveColors()
    {
        if (_fullOfScreen is { } f) f.DimdColor = Parse(f.DimdColorHex, f.DimdColor);
        if (_partsOfScreen is { } p) p.DimdColor = Parse(p.DimdColorHex, p.DimdColor);
    }

    private static Color Parse(string hex, Color fallback)
    {
        if (string.IsNullOrEmpty(hex)) return fallback;
        if (Color.TryParseHtml(hex, out Color c)) return c;
        Log.Warning("[SimpleLoadingSettings] 색상 값을 읽을 수 없습니다: " + hex);
        return fallback;
    }
}
