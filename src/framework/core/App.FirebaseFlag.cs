namespace Quillmark.Core;

public sealed partial class App
{
    private static volatile bool s_isInitedFirebase;

    /// <summary>The analytics back end reported its dependencies available; written once, from a worker thread.</summary>
    public static bool IsInitedFirebase { get => s_isInitedFirebase; set => s_isInitedFirebase = value; }
}
