using Engine;

namespace Quillmark.Util.SimpleTF;

/// <summary>An anchor of the keyed transform animator: its transform under a text key.</summary>
public sealed class SimpleTransformInfo : Behaviour
{
    public string Key = string.Empty;
}
