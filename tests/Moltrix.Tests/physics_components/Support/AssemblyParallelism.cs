// The component tests reset the engine's static scenes and set the core's log hook, while physics-core tests
// elsewhere in this assembly create scene objects (as user data) and capture that same hook. Neither is
// thread-safe, so the assembly's test classes run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
