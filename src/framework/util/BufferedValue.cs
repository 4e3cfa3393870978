/*
 * Pairs a value with a changed flag: assigning an unequal value raises it, and Confirm lowers it
 * and returns the value.
 */
namespace Quillmark.Util;

/// <summary>A value that remembers whether it changed since it was last confirmed.</summary>
public struct BufferedValue<T>
{
    private T value;

    public BufferedValue(T value)
    {
        this.value = value;
        // A constructed value counts as changed until confirmed; default(BufferedValue<T>)
        // bypasses this and starts unchanged.
        IsChanged = true;
    }

    public bool IsChanged { get; set; }

    public T Value
    {
        readonly get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            IsChanged = true;
        }
    }

    public T Confirm()
    {
        IsChanged = false;
        return value;
    }

    public override readonly string ToString() => string.Format("{0}, {1}", value, IsChanged);
}
