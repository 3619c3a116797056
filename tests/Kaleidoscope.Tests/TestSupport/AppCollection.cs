namespace Kaleidoscope.Tests.TestSupport;

/// <summary>Tests that run the app share static state (settings defaults, store type): run them one at a time.</summary>
[CollectionDefinition("app", DisableParallelization = true)]
public sealed class AppCollection { }
