// The executable's runs in child processes share nothing and run side by side, one test class at a
// time each; tests that run the program in this process share its static services and sit in one
// collection, so they run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]

namespace Vellicor.Desktop.Tests;

[CollectionDefinition(InProcess.Name)]
public sealed class InProcess
{
    public const string Name = "The program in this process";
}
