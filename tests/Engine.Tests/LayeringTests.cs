/*
 * Guards the engine assembly against direct use of the storage, retry and drawing packages by
 * looking through its references.
 */
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void The_engine_uses_no_package_itself_storage_and_delivery_reach_theirs_through_reporting()
    {
        // Only direct references are listed, so a package reached through another assembly does
        // not count.
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();

        Assert.DoesNotContain(references, name => name.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal));
        Assert.DoesNotContain(references, name => name.StartsWith("Polly", StringComparison.Ordinal));
        Assert.DoesNotContain(references, name => name.StartsWith("Raylib", StringComparison.Ordinal));
    }
}
