// The game's single instances are process-wide, as on a device: tests take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
