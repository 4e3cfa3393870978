namespace Quillmark.Statics;

/// <summary>
/// Base of every sheet record. Public instance fields are the sheet's columns, filled by name;
/// <see cref="ParseJson"/> runs once per row after the fields are filled.
/// </summary>
public class Data
{
    public int id;
    public string key = string.Empty;

    public virtual void ParseJson() { }
}

/// <summary>A sheet that breaks a rule of its record type; it ends the whole load.</summary>
public sealed class StaticDataException : Exception
{
    public StaticDataException(string message) : base(message) { }
}
