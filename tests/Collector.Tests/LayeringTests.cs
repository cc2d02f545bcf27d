/*
 * Reads the references of the compiled collector assembly, so the first use of an engine type in
 * its code fails here.
 */
namespace Gatebreaker.Collector.Tests;

public class LayeringTests
{
    [Fact]
    public void The_collector_is_built_on_reporting_and_never_on_the_engine()
    {
        var references = typeof(CollectorApp).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Contains("Gatebreaker.Reporting", references);
        Assert.DoesNotContain("Gatebreaker.Engine", references);
    }
}
