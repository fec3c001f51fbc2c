using Xunit;
using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Tinkerlo.Tests.RandomOrder))]
[assembly: TestClassOrderer(typeof(Tinkerlo.Tests.RandomOrder))]
[assembly: TestMethodOrderer(typeof(Tinkerlo.Tests.RandomOrder))]
[assembly: TestCaseOrderer(typeof(Tinkerlo.Tests.RandomOrder))]

namespace Tinkerlo.Tests;

/// <summary>
/// Runs collections, classes, methods and cases in an order drawn from the run's seed (given
/// with ":seed" or picked by xUnit and reported), so a test that leans on what another left
/// behind shows up as a failure in some order rather than passing by luck of the folder.
/// </summary>
public sealed class RandomOrder : ITestCollectionOrderer, ITestClassOrderer, ITestMethodOrderer, ITestCaseOrderer
{
    static IReadOnlyCollection<T> Shuffle<T>(IReadOnlyCollection<T> items, Func<T, string?> name)
    {
        // Sorted by name first, so one seed gives one order wherever the assembly lies.
        var list = items.OrderBy(name, StringComparer.Ordinal).ToArray();
        var random = Randomizer.Current;
        for (int i = list.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection => Shuffle(testCollections, c => c.TestCollectionDisplayName);

    public IReadOnlyCollection<TTestClass?> OrderTestClasses<TTestClass>(IReadOnlyCollection<TTestClass?> testClasses)
        where TTestClass : ITestClass => Shuffle(testClasses, c => c?.TestClassName);

    public IReadOnlyCollection<TTestMethod?> OrderTestMethods<TTestMethod>(IReadOnlyCollection<TTestMethod?> testMethods)
        where TTestMethod : ITestMethod => Shuffle(testMethods, m => m?.MethodName);

    public IReadOnlyCollection<TTestCase> OrderTestCases<TTestCase>(IReadOnlyCollection<TTestCase> testCases)
        where TTestCase : notnull, ITestCase => Shuffle(testCases, c => c.TestCaseDisplayName);
}
