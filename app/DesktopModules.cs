using System.Reflection;
using Engine;
using Engine.Raylib;

namespace Vellicor.Desktop;

/// <summary>What a module of the executable gets to wire itself in.</summary>
public sealed class DesktopContext
{
    public required DesktopOptions Options { get; init; }
    public required IBackend Backend { get; init; }
    public required EngineHost Host { get; init; }

    /// <summary>The window backend; null in headless runs.</summary>
    public RaylibBackend? Raylib => Backend as RaylibBackend;
    public World World => Host.World;
}

/// <summary>
/// A piece of start-up wiring (a renderer pass, an audio backend, service stand-ins). Every
/// implementation in this assembly is found and run in ascending <see cref="Order"/> before the
/// first scene loads.
/// </summary>
public interface IDesktopModule
{
    int Order { get; }
    void Configure(DesktopContext context);
}

/// <summary>A demo scene the executable can show with --demo NAME.</summary>
public interface IDemo
{
    string Name { get; }
    string Description { get; }

    /// <summary>Builds the demo's objects in the freshly loaded scene.</summary>
    void Build(DesktopContext context);
}

public static class DesktopModules
{
    public static IReadOnlyList<IDesktopModule> All() => Discover<IDesktopModule>().OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName).ToList();

    public static IReadOnlyList<IDemo> Demos() => Discover<IDemo>().OrderBy(d => d.Name).ToList();

    private static IEnumerable<T> Discover<T>() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (T)Activator.CreateInstance(t)!);
}
