using Engine;

namespace Quillmark.Core;

/// <summary>An empty scene component kept for scenes that name it.</summary>
public sealed class Menu : Behaviour
{
}
