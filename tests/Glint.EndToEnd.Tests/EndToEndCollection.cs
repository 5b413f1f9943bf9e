namespace Glint.EndToEnd.Tests;

/// <summary>
/// The scenarios run one at a time: each starts a backend and up to two apps, and side by side they would
/// only compete for the cores and make the time-outs meaningless.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end-to-end";
}
