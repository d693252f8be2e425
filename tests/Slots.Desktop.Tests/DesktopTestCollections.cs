using System.Collections.Concurrent;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: CollectionBehavior("Slots.Desktop.Tests.DesktopTestCollections", "Slots.Desktop.Tests")]

namespace Slots.Desktop.Tests;

/// <summary>
/// Puts each class of the desktop collection in a collection of its own, with a fixture and so an
/// Xvfb display of its own, so the classes run side by side. On a display the tests were given,
/// the windows would take each other's keys and pointer: there they share one collection and run
/// one after another. Classes of any other collection are grouped by name, as xunit does.
/// </summary>
public sealed class DesktopTestCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink) : IXunitTestCollectionFactory
{
    private readonly CollectionPerClassTestCollectionFactory _byName = new(testAssembly, diagnosticMessageSink);
    private readonly ConcurrentDictionary<string, ITestCollection> _own = new();

    public string DisplayName => "desktop classes each in a collection of their own";

    /// <summary>True when the tests were given a display, which every game then shares.</summary>
    public static bool SharedDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public ITestCollection Get(ITypeInfo testClass)
    {
        var named = _byName.Get(testClass);
        if (named.DisplayName != DesktopCollection.Name || SharedDisplay) return named;
        return _own.GetOrAdd($"{DesktopCollection.Name}: {testClass.Name}", name => new TestCollection(testAssembly, named.CollectionDefinition, name));
    }
}
