namespace ShellTests;

/// <summary>Tests that touch the engine's or the shell's static state run one after another in this collection.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
