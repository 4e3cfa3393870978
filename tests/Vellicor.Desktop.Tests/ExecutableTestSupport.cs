using System.Diagnostics;

namespace Vellicor.Desktop.Tests;

/// <summary>
/// One run of the built executable in a child process, as a player's machine runs it: its own copy of
/// the program beside a copy of the packaged assets (files linked to the shipped ones until a test
/// replaces one), and a fresh data folder. Dispose removes both.
/// </summary>
public sealed class ExecutableRun : IDisposable
{
    private static readonly Lazy<string> s_builtApp = new(FindBuiltApp);

    public ExecutableRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "vellicor-exe-" + Guid.NewGuid().ToString("N")[..10]);
        BinDir = Path.Combine(Root, "bin");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(BinDir);
        Directory.CreateDirectory(DataDir);
        string built = s_builtApp.Value;
        foreach (string file in Directory.GetFiles(built))
            File.Copy(file, Path.Combine(BinDir, Path.GetFileName(file)));
        LinkTree(Path.Combine(built, "assets"), AssetsDir);
    }

    public string Root { get; }
    public string BinDir { get; }
    public string DataDir { get; }
    public string AssetsDir => Path.Combine(BinDir, "assets");

    /// <summary>Environment settings of the run itself (the shell's VELLICOR_ settings never reach it).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public int ExitCode { get; private set; }
    public string Output { get; private set; } = string.Empty;
    public string Errors { get; private set; } = string.Empty;
    public bool TimedOut { get; private set; }

    /// <summary>What the run wrote to the console and the log file, together.</summary>
    public string AllText => Output + "\n" + Errors + "\n" + LogText;

    public string LogText
    {
        get
        {
            string log = Path.Combine(DataDir, "logs", "log.txt");
            return File.Exists(log) ? File.ReadAllText(log) : string.Empty;
        }
    }

    public string Data(string relative) => Path.Combine(DataDir, relative);
    public string Asset(string relative) => Path.Combine(AssetsDir, relative);

    /// <summary>Puts <paramref name="bytes"/> in place of a packaged file (the link to the shipped one goes).</summary>
    public void ReplaceAsset(string relative, byte[] bytes)
    {
        string p = Asset(relative);
        File.Delete(p);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>Puts a folder in place of a packaged file.</summary>
    public void FolderForAsset(string relative)
    {
        string p = Asset(relative);
        File.Delete(p);
        Directory.CreateDirectory(p);
    }

    /// <summary>Runs the executable with the data folder (unless the arguments name one) and waits at most a minute.</summary>
    public ExecutableRun Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        psi.ArgumentList.Add(Path.Combine(BinDir, "Vellicor.Desktop.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--data-dir"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(DataDir);
        }
        // Settings of the developer's own shell must not reach the run.
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith("VELLICOR_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        foreach (KeyValuePair<string, string> set in Environment) psi.Environment[set.Key] = set.Value;
        using Process p = Process.Start(psi)!;
        p.StandardInput.Close();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            TimedOut = true;
            p.Kill(true);
            p.WaitForExit();
        }
        Output = stdout.Result;
        Errors = stderr.Result;
        ExitCode = p.ExitCode;
        return this;
    }

    /// <summary>A headless start-up to the game scene with instant stand-ins, as the cold-start measurement runs it.</summary>
    public ExecutableRun ColdStart(params string[] more) => Run(new[] { "--measure-cold-start" }.Concat(more).ToArray());

    public bool ReachedGameScene => Output.Contains("cold start: ", StringComparison.Ordinal) && Output.Contains("to the first frame of the game scene", StringComparison.Ordinal);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void LinkTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from)) LinkTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (string file in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(file)), file);
    }

    /// <summary>The executable's build output of the same configuration as these tests.</summary>
    private static string FindBuiltApp()
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (string config in new[] { configuration, "Debug", "Release" })
            {
                string candidate = Path.Combine(d.FullName, "app", "bin", config, "net10.0");
                if (File.Exists(Path.Combine(candidate, "Vellicor.Desktop.dll")) && Directory.Exists(Path.Combine(candidate, "assets"))) return candidate;
            }
        }
        throw new InvalidOperationException("the executable's build output (app/bin/.../net10.0) was not found above the test folder");
    }

    /// <summary>The same pseudo-random bytes for a seed, every run.</summary>
    public static byte[] RandomBytes(int count, int seed = 7)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
