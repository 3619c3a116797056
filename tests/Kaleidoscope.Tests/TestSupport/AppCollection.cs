namespace Kaleidoscope.Tests;

/// <summary>Tests that touch static state (settings defaults, platform and store types, Game.Current) run one at a time.</summary>
[CollectionDefinition("app", DisableParallelization = true)]
public sealed class AppCollection { }
