namespace Quillmark.Core;

/// <summary>The application object: the flags and events that analytics reads or raises.</summary>
public sealed partial class App : Engine.Behaviour
{
    private static volatile bool s_isInitedFirebase;

    /// <summary>
    /// Firebase reported its dependencies available. Set once, possibly from the dependency check's
    /// worker thread; the Firebase handlers send nothing while it is false.
    /// </summary>
    public static bool IsInitedFirebase
    {
        get => s_isInitedFirebase;
        set => s_isInitedFirebase = value;
    }
}
