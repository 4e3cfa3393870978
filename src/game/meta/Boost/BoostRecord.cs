using Quillmark.Statics;

namespace Vellicor;

/// <summary>One offer of the pre-match boost popup: a boost and whether it is free.</summary>
public readonly record struct BoostRecord(EBoostType Type, bool Free);
