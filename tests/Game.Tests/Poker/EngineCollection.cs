/// <summary>Tests that use the engine's static state (runtime, time, objects) or other class-wide state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection
{
}
