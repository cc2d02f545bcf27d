namespace Gatebreaker.Bench.Table;

/// <summary>
/// One benchmark: a class deriving from this one, found by reflection (no list to edit), that adds
/// its figures to the table. Its <see cref="Name"/> is what the command line names it by.
/// </summary>
public abstract class Benchmark
{
    public abstract string Name { get; }

    /// <summary>What it measures, for --list.</summary>
    public abstract string Description { get; }

    /// <summary>False for a benchmark that runs only when named (the hour-long soak).</summary>
    public virtual bool RunsByDefault => true;

    /// <summary>
    /// True for a benchmark whose servers keep the machine busy after it ends (a database merging
    /// what it was sent): it runs after the others, so their figures are not taken beside it.
    /// </summary>
    public virtual bool RunsLast => false;

    /// <summary>Null when it can run here, else why not (no display, say): it is then skipped with that note.</summary>
    public virtual string? CannotRunBecause => null;

    public abstract void Run(BenchTable table);

    public static IReadOnlyList<Benchmark> All() =>
    [
        .. typeof(Benchmark).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Benchmark)) && !t.IsAbstract)
            .Select(t => (Benchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.RunsLast)
            .ThenBy(b => b.Name, StringComparer.Ordinal),
    ];
}
